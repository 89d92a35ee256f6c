namespace GameShell.Engine.JavaBridge;

/// <summary>A handle to a registered Java class: its static methods and static fields, by name.</summary>
public sealed class JavaClass
{
    private readonly JavaVirtualMachine _machine;

    internal JavaClass(JavaVirtualMachine machine, JavaClassDefinition definition)
    {
        _machine = machine;
        Definition = definition;
    }

    public string Name => Definition.Name;

    internal JavaClassDefinition Definition { get; }

    /// <summary>Calls a static method that returns nothing ("V").</summary>
    /// <exception cref="JavaException">No such method, or the Java side threw.</exception>
    public void CallStatic(string methodName, params object?[] args) => _machine.CallStatic(Definition, methodName, args, null);

    /// <summary>Calls a static method whose result is read as <typeparamref name="T"/> (see <see cref="JavaObject.Call{T}"/>).</summary>
    /// <exception cref="JavaException">No such method, or the Java side threw.</exception>
    public T? CallStatic<T>(string methodName, params object?[] args) =>
        (T?)_machine.CallStatic(Definition, methodName, args, typeof(T));

    /// <summary>Reads a static field as <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaException">No such field of a type readable as <typeparamref name="T"/>.</exception>
    public T? GetStatic<T>(string fieldName) => (T?)_machine.GetStatic(Definition, fieldName, typeof(T));
}
