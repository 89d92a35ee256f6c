namespace GameShell.Engine.JavaBridge;

/// <summary>One method of a Java-side class: its name, static or not, parameter and result descriptors, and body.</summary>
internal sealed record JavaMethod(
    string Name,
    bool IsStatic,
    string[] Parameters,
    string Result,
    Func<JavaObject?, object?[], object?> Body)
{
    public string Signature => "(" + string.Concat(Parameters) + ")" + Result;
}

/// <summary>One static field of a Java-side class, read through its getter.</summary>
internal sealed record JavaStaticField(string Name, string Descriptor, Func<object?> Read);
