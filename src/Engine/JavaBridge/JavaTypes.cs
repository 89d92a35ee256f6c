namespace GameShell.Engine.JavaBridge;

/// <summary>
/// Java type descriptors ("Z", "I", "J", "F", "D", "V", "Ljava/lang/String;", "[B") and how C# values and result
/// types map onto them: bool, int, long, float, double, string and <see cref="JavaObject"/>.
/// </summary>
internal static class JavaTypes
{
    public const string ObjectClass = "java.lang.Object";
    public const string StringClass = "java.lang.String";
    public const string StringDescriptor = "Ljava/lang/String;";

    public static string ClassDescriptor(string className) => "L" + className.Replace('.', '/') + ";";

    /// <summary>The class named by an object descriptor ("Ljava/lang/String;" gives "java.lang.String").</summary>
    public static string ClassNameOf(string descriptor) => descriptor[1..^1].Replace('/', '.');

    public static bool IsReference(string descriptor) => descriptor[0] is 'L' or '[';

    /// <summary>Splits a method signature such as "(Ljava/lang/String;I)Z" into its parameter and result descriptors.</summary>
    /// <exception cref="ArgumentException">The signature is not well formed.</exception>
    public static (string[] Parameters, string Result) ParseSignature(string signature)
    {
        if (signature.Length < 3 || signature[0] != '(')
            throw new ArgumentException($"'{signature}' is not a method signature such as \"(I)V\".", nameof(signature));
        var parameters = new List<string>();
        var i = 1;
        while (i < signature.Length && signature[i] != ')')
            parameters.Add(ReadDescriptor(signature, ref i, allowVoid: false));
        if (i >= signature.Length)
            throw new ArgumentException($"'{signature}' has no closing parenthesis.", nameof(signature));
        i++;
        var result = ReadDescriptor(signature, ref i, allowVoid: true);
        if (i != signature.Length)
            throw new ArgumentException($"'{signature}' has text after its result type.", nameof(signature));
        return ([.. parameters], result);
    }

    /// <summary>Checks a field or result descriptor; gives it back.</summary>
    public static string ValidateDescriptor(string descriptor, bool allowVoid)
    {
        var i = 0;
        var read = ReadDescriptor(descriptor, ref i, allowVoid);
        if (i != descriptor.Length)
            throw new ArgumentException($"'{descriptor}' is not one type descriptor.", nameof(descriptor));
        return read;
    }

    /// <summary>The descriptor a call asks for with the C# result type <paramref name="type"/> (null: no result).</summary>
    public static string Requested(Type? type) => type switch
    {
        null => "V",
        _ when type == typeof(bool) => "Z",
        _ when type == typeof(int) => "I",
        _ when type == typeof(long) => "J",
        _ when type == typeof(float) => "F",
        _ when type == typeof(double) => "D",
        _ when type == typeof(string) => StringDescriptor,
        _ when type == typeof(JavaObject) => ClassDescriptor(ObjectClass),
        _ => throw new ArgumentException(
            $"{type.Name} is not a Java result type; use bool, int, long, float, double, string or JavaObject.", nameof(type)),
    };

    /// <summary>Whether a declared result or field type can be read as the requested C# type.</summary>
    public static bool CanReadAs(string declared, Type? requested)
    {
        var asked = Requested(requested);
        return requested == typeof(JavaObject) ? IsReference(declared) : declared == asked;
    }

    /// <summary>The descriptor of a C# argument, for messages.</summary>
    public static string DescribeArgument(object? argument) => argument switch
    {
        null => "null",
        bool => "Z",
        int => "I",
        long => "J",
        float => "F",
        double => "D",
        string => StringDescriptor,
        JavaObject o => ClassDescriptor(o.ClassName),
        _ => argument.GetType().Name,
    };

    /// <summary>Whether a primitive result value has the exact boxed type of its descriptor.</summary>
    public static bool MatchesPrimitive(string descriptor, object? value) => descriptor switch
    {
        "Z" => value is bool,
        "I" => value is int,
        "J" => value is long,
        "F" => value is float,
        "D" => value is double,
        "B" => value is sbyte,
        "C" => value is char,
        "S" => value is short,
        "V" => value is null,
        _ => false,
    };

    private static string ReadDescriptor(string text, ref int i, bool allowVoid)
    {
        var start = i;
        while (i < text.Length && text[i] == '[')
            i++;
        if (i >= text.Length)
            throw new ArgumentException($"'{text}' ends inside a type.", nameof(text));
        var c = text[i];
        if (c == 'L')
        {
            var end = text.IndexOf(';', i);
            if (end < 0 || end == i + 1)
                throw new ArgumentException($"'{text}' has an unterminated class type.", nameof(text));
            i = end + 1;
        }
        else if ("ZBCSIJFD".Contains(c) || (c == 'V' && allowVoid && i == start))
        {
            i++;
        }
        else
        {
            throw new ArgumentException($"'{text}' has an unknown type letter '{c}'.", nameof(text));
        }
        return text[start..i];
    }
}
