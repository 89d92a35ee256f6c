namespace GameShell.Engine.JavaBridge;

/// <summary>
/// A Java throwable crossing the bridge: thrown by the Java side and reaching the C# caller, or made from a C#
/// error so that the Java caller of an interface proxy sees it. The message reads like Java's own:
/// "java.lang.IllegalStateException: detail".
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string detail, Exception? innerException = null)
        : base(javaClassName + ": " + detail, innerException)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The throwable's Java class, such as "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }
}
