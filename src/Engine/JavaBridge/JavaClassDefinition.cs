namespace GameShell.Engine.JavaBridge;

/// <summary>
/// The Java side of one class, implemented in-process and registered with a <see cref="JavaVirtualMachine"/>:
/// its name, its superclass and interfaces (for argument type checks and inherited methods), and its methods and
/// static fields with their Java signatures. Bodies receive the arguments as bool, int, long, float, double,
/// string, <see cref="JavaObject"/> or null, and must return the boxed value of the declared result type.
/// A body throws <see cref="JavaException"/> to raise a Java throwable.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly List<JavaMethod> _methods = [];
    private readonly Dictionary<string, JavaStaticField> _staticFields = new(StringComparer.Ordinal);

    /// <param name="name">The class's binary name with dots, such as "com.example.Store".</param>
    /// <param name="superclassName">The superclass; the default is "java.lang.Object".</param>
    /// <param name="interfaceNames">Interfaces the class implements.</param>
    public JavaClassDefinition(string name, string? superclassName = null, params string[] interfaceNames)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        SuperclassName = name == JavaTypes.ObjectClass ? null : superclassName ?? JavaTypes.ObjectClass;
        InterfaceNames = interfaceNames;
    }

    public string Name { get; }

    /// <summary>The superclass, or null for "java.lang.Object" itself.</summary>
    public string? SuperclassName { get; }

    public IReadOnlyList<string> InterfaceNames { get; }

    /// <summary>Adds a static method, such as <c>StaticMethod("valueOf", "(I)Ljava/lang/String;", args => ...)</c>.</summary>
    /// <exception cref="ArgumentException">The signature is malformed or already declared under this name.</exception>
    public JavaClassDefinition StaticMethod(string name, string signature, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Add(name, isStatic: true, signature, (_, args) => body(args));
    }

    /// <summary>Adds an instance method; the body receives the object it is called on.</summary>
    /// <exception cref="ArgumentException">The signature is malformed or already declared under this name.</exception>
    public JavaClassDefinition Method(string name, string signature, Func<JavaObject, object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Add(name, isStatic: false, signature, (self, args) => body(self!, args));
    }

    /// <summary>Adds a static field of type <paramref name="descriptor"/>, read through <paramref name="read"/>.</summary>
    public JavaClassDefinition StaticField(string name, string descriptor, Func<object?> read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(read);
        if (!_staticFields.TryAdd(name, new JavaStaticField(name, JavaTypes.ValidateDescriptor(descriptor, allowVoid: false), read)))
            throw new ArgumentException($"{Name} declares the static field '{name}' twice.", nameof(name));
        return this;
    }

    internal IEnumerable<JavaMethod> MethodsNamed(string name, bool isStatic) =>
        _methods.Where(m => m.Name == name && m.IsStatic == isStatic);

    internal JavaStaticField? FindStaticField(string name) => _staticFields.GetValueOrDefault(name);

    private JavaClassDefinition Add(string name, bool isStatic, string signature, Func<JavaObject?, object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var (parameters, result) = JavaTypes.ParseSignature(signature);
        var method = new JavaMethod(name, isStatic, parameters, result, body);
        if (_methods.Any(m => m.Name == name && m.Parameters.SequenceEqual(parameters)))
            throw new ArgumentException($"{Name} declares {name}{method.Signature} twice.", nameof(signature));
        _methods.Add(method);
        return this;
    }
}
