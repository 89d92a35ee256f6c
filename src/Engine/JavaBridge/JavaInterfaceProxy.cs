using System.Reflection;

namespace GameShell.Engine.JavaBridge;

/// <summary>
/// A C# implementation of a Java interface. Passed as an argument to a Java call, it reaches the Java side as a
/// <see cref="JavaObject"/> implementing <see cref="InterfaceName"/>; each method the Java side calls on it runs
/// <see cref="Invoke"/> on the calling (Java) thread. An error thrown here reaches the Java caller as a
/// <see cref="JavaException"/>.
/// </summary>
public abstract class JavaInterfaceProxy
{
    private readonly object _handleLock = new();
    private JavaObject? _handle;

    /// <param name="interfaceName">The Java interface's binary name with dots, such as "java.lang.Runnable".</param>
    protected JavaInterfaceProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(interfaceName);
        InterfaceName = interfaceName;
    }

    public string InterfaceName { get; }

    /// <summary>
    /// Runs the interface method <paramref name="methodName"/>. By default it calls this object's public instance
    /// method of that name whose parameters take the arguments (Java objects arrive as <see cref="JavaObject"/>);
    /// the method's result goes back to the Java side.
    /// </summary>
    /// <exception cref="JavaException">No such method ("java.lang.NoSuchMethodError").</exception>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        var method = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && Accepts(m.GetParameters(), args))
            ?? throw new JavaException("java.lang.NoSuchMethodError",
                $"{GetType().Name} has no public method {methodName} taking ({string.Join(", ", args.Select(JavaTypes.DescribeArgument))}).");
        return method.Invoke(this, BindingFlags.DoNotWrapExceptions, binder: null, args, culture: null);
    }

    /// <summary>The Java face of this proxy in <paramref name="machine"/>; one per proxy.</summary>
    internal JavaObject HandleIn(JavaVirtualMachine machine)
    {
        lock (_handleLock)
        {
            _handle ??= new JavaObject(machine, this);
            if (!ReferenceEquals(_handle.Machine, machine))
                throw new InvalidOperationException($"The proxy for {InterfaceName} belongs to another Java virtual machine.");
            return _handle;
        }
    }

    private static bool Accepts(ParameterInfo[] parameters, object?[] args) =>
        parameters.Length == args.Length
        && parameters.Zip(args).All(pair => pair.Second is null
            ? !pair.First.ParameterType.IsValueType || Nullable.GetUnderlyingType(pair.First.ParameterType) is not null
            : pair.First.ParameterType.IsInstanceOfType(pair.Second));
}
