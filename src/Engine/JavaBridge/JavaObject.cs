namespace GameShell.Engine.JavaBridge;

/// <summary>
/// A handle to a Java object: an instance of a registered class, or the Java face of a C#
/// <see cref="JavaInterfaceProxy"/>. Methods are called by name; the arguments' C# types and the requested result
/// type choose the Java overload, as a JNI signature would. Calls must come from a thread attached to the machine.
/// </summary>
public sealed class JavaObject
{
    private readonly JavaClassDefinition? _definition;

    internal JavaObject(JavaVirtualMachine machine, JavaClassDefinition definition, object? state)
    {
        Machine = machine;
        _definition = definition;
        State = state;
    }

    internal JavaObject(JavaVirtualMachine machine, JavaInterfaceProxy proxy)
    {
        Machine = machine;
        Proxy = proxy;
    }

    /// <summary>The object's Java class (for a proxy, the interface it implements).</summary>
    public string ClassName => _definition?.Name ?? Proxy!.InterfaceName;

    /// <summary>The Java side's own data for this object (what its fields would hold); null for proxies.</summary>
    public object? State { get; }

    internal JavaVirtualMachine Machine { get; }

    internal JavaInterfaceProxy? Proxy { get; }

    internal JavaClassDefinition? Definition => _definition;

    /// <summary>Calls a method that returns nothing ("V").</summary>
    /// <exception cref="JavaException">No such method, or the Java side threw.</exception>
    public void Call(string methodName, params object?[] args) => Machine.CallInstance(this, methodName, args, null);

    /// <summary>Calls a method whose result is read as <typeparamref name="T"/>: bool, int, long, float, double,
    /// string or <see cref="JavaObject"/> (any object result). A null Java result gives null.</summary>
    /// <exception cref="JavaException">No such method, or the Java side threw.</exception>
    public T? Call<T>(string methodName, params object?[] args) => (T?)Machine.CallInstance(this, methodName, args, typeof(T));

    /// <summary>For a <c>java.lang.String</c> object its text; otherwise the class name.</summary>
    public override string ToString() => State as string ?? ClassName;
}
