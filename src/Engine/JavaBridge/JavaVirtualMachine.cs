using System.Collections.Concurrent;
using GameShell.Engine.Logging;

namespace GameShell.Engine.JavaBridge;

/// <summary>
/// The engine's bridge to Java, standing in for a real virtual machine: Java-side classes are implemented in-process
/// and registered by name (a desktop build registers none, tests register fakes), and C# reaches them through
/// <see cref="JavaClass"/>, <see cref="JavaObject"/> and <see cref="JavaInterfaceProxy"/>. As with JNI, a thread
/// must be attached to call into Java: the pinned thread (the one that runs the frames) is attached for good, threads started
/// with <see cref="StartThread"/> are Java threads, and any other thread attaches and detaches itself.
/// </summary>
public sealed class JavaVirtualMachine
{
    /// <summary>The engine's Android player class; its static field "currentActivity" gives the host activity.</summary>
    public const string PlayerClassName = "com.gameshell.engine.GamePlayer";

    /// <summary>Result of a successful attach or detach.</summary>
    public const int Ok = 0;

    /// <summary>Result of an attach or detach that could not be done.</summary>
    public const int Failed = -1;

    private readonly ConcurrentDictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);

    // Attached threads by managed id; the value tells whether the thread is pinned (cannot be detached).
    private readonly ConcurrentDictionary<int, bool> _attached = new();

    public JavaVirtualMachine() : this(Environment.CurrentManagedThreadId)
    {
    }

    /// <summary>A machine with the thread of managed id <paramref name="pinnedThread"/> attached for good.</summary>
    internal JavaVirtualMachine(int pinnedThread)
    {
        _attached[pinnedThread] = true;
        RegisterClass(new JavaClassDefinition(JavaTypes.ObjectClass));
        RegisterClass(new JavaClassDefinition(JavaTypes.StringClass));
    }

    /// <summary>Raised with the managed thread id when <see cref="AttachCurrentThread"/> attaches a thread.</summary>
    public event Action<int>? ThreadAttached;

    /// <summary>Raised with the managed thread id when <see cref="DetachCurrentThread"/> detaches a thread.</summary>
    public event Action<int>? ThreadDetached;

    /// <summary>True when the calling thread may call into Java.</summary>
    public bool IsCurrentThreadAttached => _attached.ContainsKey(Environment.CurrentManagedThreadId);

    /// <summary>Registers the Java side of a class.</summary>
    /// <exception cref="ArgumentException">A class of that name is registered already.</exception>
    public void RegisterClass(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (!_classes.TryAdd(definition.Name, definition))
            throw new ArgumentException($"The Java class {definition.Name} is registered already.", nameof(definition));
    }

    /// <summary>The class named <paramref name="className"/> (dots, such as "java.lang.String").</summary>
    /// <exception cref="JavaException">"java.lang.ClassNotFoundException" when it is not registered.</exception>
    public JavaClass FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        ThrowIfDetached();
        return new JavaClass(this, Definition(className));
    }

    /// <summary>A new object of a registered class holding <paramref name="state"/>; for Java-side code.</summary>
    /// <exception cref="JavaException">"java.lang.ClassNotFoundException" when the class is not registered.</exception>
    public JavaObject NewObject(string className, object? state = null) => new(this, Definition(className), state);

    /// <summary>Attaches the calling thread: <see cref="Ok"/>, also when it was attached already (nothing changes then).</summary>
    public int AttachCurrentThread()
    {
        var id = Environment.CurrentManagedThreadId;
        if (_attached.TryAdd(id, false))
            ThreadAttached?.Invoke(id);
        return Ok;
    }

    /// <summary>
    /// Detaches the calling thread: <see cref="Ok"/> when it was attached through <see cref="AttachCurrentThread"/>;
    /// <see cref="Failed"/> for a thread that is not attached, a Java thread or the pinned thread.
    /// </summary>
    public int DetachCurrentThread()
    {
        var id = Environment.CurrentManagedThreadId;
        if (!_attached.TryGetValue(id, out var pinned) || pinned || !_attached.TryRemove(id, out _))
            return Failed;
        ThreadDetached?.Invoke(id);
        return Ok;
    }

    /// <summary>
    /// Starts a Java thread (as the Java side of a library would): attached while <paramref name="body"/> runs.
    /// An error escaping the body is logged, as Java's default handler for uncaught exceptions would print it.
    /// </summary>
    public Thread StartThread(string name, Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var thread = new Thread(() =>
        {
            var id = Environment.CurrentManagedThreadId;
            _attached[id] = true;
            try
            {
                body();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            finally
            {
                _attached.TryRemove(id, out _);
            }
        })
        {
            Name = name,
            IsBackground = true,
        };
        thread.Start();
        return thread;
    }

    internal object? CallStatic(JavaClassDefinition definition, string methodName, object?[]? args, Type? resultType) =>
        Invoke(definition, null, methodName, args ?? [], resultType);

    internal object? CallInstance(JavaObject target, string methodName, object?[]? args, Type? resultType)
    {
        args ??= [];
        if (target.Proxy is null)
            return Invoke(target.Definition!, target, methodName, args, resultType);
        ThrowIfDetached();
        object? result;
        try
        {
            result = target.Proxy.Invoke(methodName, ToJava(args));
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException("java.lang.RuntimeException", $"{e.GetType().Name}: {e.Message}", e);
        }
        return resultType is null ? null : ConvertResult(JavaTypes.Requested(resultType), result, resultType, target.ClassName + "." + methodName);
    }

    internal object? GetStatic(JavaClassDefinition definition, string fieldName, Type resultType)
    {
        ThrowIfDetached();
        var field = definition.FindStaticField(fieldName);
        if (field is null || !JavaTypes.CanReadAs(field.Descriptor, resultType))
            throw new JavaException("java.lang.NoSuchFieldError",
                $"{definition.Name} has no static field {fieldName} of type {JavaTypes.Requested(resultType)}.");
        return ConvertResult(field.Descriptor, field.Read(), resultType, definition.Name + "." + fieldName);
    }

    private object? Invoke(JavaClassDefinition definition, JavaObject? self, string methodName, object?[] args, Type? resultType)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ThrowIfDetached();
        var javaArgs = ToJava(args);
        var method = FindMethod(definition, methodName, self is null, javaArgs, resultType)
            ?? throw new JavaException("java.lang.NoSuchMethodError",
                $"{definition.Name} has no {(self is null ? "static " : "")}method {methodName}"
                + $"({string.Concat(javaArgs.Select(JavaTypes.DescribeArgument))}){JavaTypes.Requested(resultType)}.");
        var result = method.Body(self, javaArgs);
        return resultType is null ? null : ConvertResult(method.Result, result, resultType, definition.Name + "." + methodName);
    }

    private JavaMethod? FindMethod(JavaClassDefinition definition, string name, bool isStatic, object?[] args, Type? resultType)
    {
        for (JavaClassDefinition? current = definition; current is not null; current = SuperclassOf(current))
        {
            var found = current.MethodsNamed(name, isStatic).FirstOrDefault(m =>
                m.Parameters.Length == args.Length
                && m.Parameters.Zip(args).All(pair => Accepts(pair.First, pair.Second))
                && JavaTypes.CanReadAs(m.Result, resultType));
            if (found is not null)
                return found;
        }
        return null;
    }

    private bool Accepts(string parameter, object? argument) => argument switch
    {
        null => JavaTypes.IsReference(parameter),
        bool => parameter == "Z",
        int => parameter == "I",
        long => parameter == "J",
        float => parameter == "F",
        double => parameter == "D",
        string => parameter == JavaTypes.StringDescriptor || parameter == JavaTypes.ClassDescriptor(JavaTypes.ObjectClass),
        JavaObject o => parameter[0] == 'L' && IsInstanceOf(o, JavaTypes.ClassNameOf(parameter)),
        _ => false,
    };

    private bool IsInstanceOf(JavaObject value, string className)
    {
        if (className == JavaTypes.ObjectClass)
            return true;
        if (value.Proxy is not null)
            return value.Proxy.InterfaceName == className;
        for (JavaClassDefinition? current = value.Definition; current is not null; current = SuperclassOf(current))
        {
            if (current.Name == className || current.InterfaceNames.Contains(className))
                return true;
        }
        return false;
    }

    private JavaClassDefinition? SuperclassOf(JavaClassDefinition definition) =>
        definition.SuperclassName is { } name ? _classes.GetValueOrDefault(name) : null;

    /// <summary>Arguments as the Java side sees them: proxies become their Java objects; other C# types are refused.</summary>
    private object?[] ToJava(object?[] args)
    {
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            converted[i] = args[i] switch
            {
                JavaInterfaceProxy proxy => proxy.HandleIn(this),
                null or bool or int or long or float or double or string or JavaObject => args[i],
                var other => throw new ArgumentException(
                    $"Argument {i} is a {other.GetType().Name}; Java calls take bool, int, long, float, double, string, JavaObject or a proxy.",
                    nameof(args)),
            };
        }
        return converted;
    }

    private object? ConvertResult(string declared, object? value, Type resultType, string member)
    {
        if (!JavaTypes.IsReference(declared))
        {
            if (!JavaTypes.MatchesPrimitive(declared, value))
                throw new InvalidOperationException(
                    $"The Java side of {member} gave {value?.GetType().Name ?? "null"} for its declared type {declared}.");
            return value;
        }
        return value switch
        {
            null => null,
            string text when resultType == typeof(JavaObject) => new JavaObject(this, Definition(JavaTypes.StringClass), text),
            JavaObject or string when resultType.IsInstanceOfType(value) => value,
            JavaInterfaceProxy proxy when resultType == typeof(JavaObject) => proxy.HandleIn(this),
            _ => throw new JavaException("java.lang.ClassCastException",
                $"{member} gave {JavaTypes.DescribeArgument(value)}, which cannot be read as {resultType.Name}."),
        };
    }

    private JavaClassDefinition Definition(string className) =>
        _classes.TryGetValue(className, out var definition)
            ? definition
            : throw new JavaException("java.lang.ClassNotFoundException", className);

    private void ThrowIfDetached()
    {
        if (!IsCurrentThreadAttached)
            throw new InvalidOperationException(
                $"Thread {Environment.CurrentManagedThreadId} is not attached to the Java virtual machine; call AttachCurrentThread first.");
    }
}
