/*
 * Exercises the simulated Java virtual machine from the C# side: overload choice, typed results,
 * fields, errors, interface proxies and thread attachment. The constructor registers a few classes
 * whose methods are C# delegates, and com.example.Box is the one most tests call. A call goes from
 * FindClass through CallStatic or Call to the delegate whose signature fits, and the put and reset
 * delegates note themselves in _calls, which tests compare with the expected text. A C# proxy goes
 * the other way: Java-side code receives it as a JavaObject and calls back into it.
 */
using GameShell.Engine.JavaBridge;

namespace Engine.Tests.JavaBridge;

public sealed class JavaVirtualMachineTests
{
    private readonly JavaVirtualMachine _java = new();
    /// <summary>
    /// Filled by the Record overload that the registered delegates use. It stays empty when a call
    /// is refused before it reaches a delegate, and tests rely on that.
    /// </summary>
    private readonly List<string> _calls = [];

    public JavaVirtualMachineTests()
    {
        _java.RegisterClass(new JavaClassDefinition("android.content.Context"));
        _java.RegisterClass(new JavaClassDefinition("android.app.Application", "android.content.Context"));
        _java.RegisterClass(new JavaClassDefinition("com.example.Unrelated"));
        // The put overloads differ in their second parameter alone, so the recorded name shows
        // which one was chosen. The method "lies" declares an int but returns a long, on purpose,
        // to test a Java side that breaks its own signature.
        _java.RegisterClass(new JavaClassDefinition("com.example.Box", null, "java.io.Closeable")
            .StaticMethod("put", "(Ljava/lang/String;Z)Z", args => Record("put Z", args))
            .StaticMethod("put", "(Ljava/lang/String;I)Z", args => Record("put I", args))
            .StaticMethod("put", "(Ljava/lang/String;J)Z", args => Record("put J", args))
            .StaticMethod("put", "(Ljava/lang/String;F)Z", args => Record("put F", args))
            .StaticMethod("put", "(Ljava/lang/String;D)Z", args => Record("put D", args))
            .StaticMethod("put", "(Ljava/lang/String;Ljava/lang/String;)Z", args => Record("put String", args))
            .StaticMethod("size", "()J", _ => 1L << 40)
            .StaticMethod("name", "()Ljava/lang/String;", _ => "box")
            .StaticMethod("nothing", "()Ljava/lang/String;", _ => null)
            .StaticMethod("reset", "()V", args => Record("reset", args))
            .StaticMethod("open", "(Landroid/content/Context;)Lcom/example/Box;", args => _java.NewObject("com.example.Box", args[0]))
            .StaticMethod("fail", "()V", _ => throw new JavaException("java.lang.IllegalStateException", "closed"))
            .StaticMethod("lies", "()I", _ => 1L)
            .StaticField("shared", "Lcom/example/Box;", () => _java.NewObject("com.example.Box", "shared"))
            .StaticField("limit", "I", () => 99)
            .Method("context", "()Landroid/content/Context;", (self, _) => (JavaObject?)self.State)
            .Method("call", "(Ljava/lang/Runnable;)V", (self, args) =>
            {
                ((JavaObject)args[0]!).Call("run");
                // The signature ends in V, so the delegate has no result to give and returns null.
                return null;
            }));
    }

    /// <summary>
    /// Each value has the C# type that belongs to one Java type: bool to Z, int to I, long to J,
    /// float to F, double to D and string to java.lang.String. The pairs 7 and 7L, and 7.5f and
    /// 7.5, show that the type decides and not the value.
    /// </summary>
    public static TheoryData<object, string> Overloads => new()
    {
        { true, "put Z" },
        { 7, "put I" },
        { 7L, "put J" },
        { 7.5f, "put F" },
        { 7.5, "put D" },
        { "seven", "put String" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void The_arguments_C_sharp_types_choose_the_Java_overload(object value, string expected)
    {
        Assert.True(_java.FindClass("com.example.Box").CallStatic<bool>("put", "k", value));
        // The expected text is formatted by the same culture rules as in Record, so 7.5 matches
        // whatever decimal separator the machine uses.
        Assert.Equal([$"{expected}(k,{value})"], _calls);
    }

    [Fact]
    public void A_null_argument_takes_the_overload_with_an_object_parameter()
    {
        Assert.True(_java.FindClass("com.example.Box").CallStatic<bool>("put", "k", null));
        // A null cannot fill a primitive parameter, which leaves the String overload. It prints as
        // nothing after the comma, because string.Join writes null as empty text.
        Assert.Equal(["put String(k,)"], _calls);
    }

    [Fact]
    public void A_result_is_read_only_as_its_declared_type()
    {
        var box = _java.FindClass("com.example.Box");
        Assert.Equal(1L << 40, box.CallStatic<long>("size"));
        Assert.Equal("box", box.CallStatic<string>("name"));
        Assert.Null(box.CallStatic<string>("nothing"));
        // A Java string can also be read as an object, whose ToString gives the text.
        Assert.Equal("box", box.CallStatic<JavaObject>("name")!.ToString());

        // The requested result type is part of the lookup. Asking for int searches for size()I,
        // and the declared size()J does not fit, so the call fails as a missing method rather than
        // cutting 1L << 40 down to an int.
        var asInt = Assert.Throws<JavaException>(() => box.CallStatic<int>("size"));
        Assert.Equal("java.lang.NoSuchMethodError", asInt.JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError: com.example.Box has no static method size()I.", asInt.Message);
        // A call without a type argument asks for a void method, so it does not find one that
        // returns long; the next line shows the reverse, asking a void method for a bool.
        Assert.Throws<JavaException>(() => box.CallStatic("size"));
        Assert.Throws<JavaException>(() => box.CallStatic<bool>("reset"));
    }

    [Fact]
    public void Unknown_classes_methods_and_argument_lists_raise_Java_errors()
    {
        Assert.Equal("java.lang.ClassNotFoundException",
            Assert.Throws<JavaException>(() => _java.FindClass("com.example.Missing")).JavaClassName);
        var box = _java.FindClass("com.example.Box");
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => box.CallStatic("missing")).JavaClassName);
        Assert.Throws<JavaException>(() => box.CallStatic<bool>("put", "k"));
        Assert.Throws<JavaException>(() => box.CallStatic<bool>("put", 1, 2));
        // A short belongs to none of the supported argument types here, so it is refused as an
        // ArgumentException on the C# side, not as a Java lookup error.
        Assert.Throws<ArgumentException>(() => box.CallStatic<bool>("put", "k", (short)1));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Object_arguments_match_their_class_its_superclasses_and_interfaces()
    {
        var box = _java.FindClass("com.example.Box");
        var context = _java.NewObject("android.app.Application");
        // An Application is accepted for a Context parameter because its definition names Context
        // as superclass. The delegate keeps the argument as the new Box's State, and "context"
        // hands back that same object.
        var opened = box.CallStatic<JavaObject>("open", context)!;
        Assert.Equal("com.example.Box", opened.ClassName);
        Assert.Same(context, opened.Call<JavaObject>("context"));
        // The cast passes null as one argument of type object, which fits the Context parameter.
        Assert.NotNull(box.CallStatic<JavaObject>("open", (object?)null));

        Assert.Throws<JavaException>(() => box.CallStatic<JavaObject>("open", _java.NewObject("com.example.Unrelated")));
        Assert.Throws<JavaException>(() => box.CallStatic<JavaObject>("open", "a text is no context"));
    }

    [Fact]
    public void Static_fields_are_read_by_name_and_type()
    {
        var box = _java.FindClass("com.example.Box");
        Assert.Equal("shared", box.GetStatic<JavaObject>("shared")!.State);
        Assert.Equal(99, box.GetStatic<int>("limit"));
        // Like a method's result, a field is looked up by name and type together: "limit" is
        // declared I, so asking for long finds no field.
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => box.GetStatic<long>("limit")).JavaClassName);
        Assert.Throws<JavaException>(() => box.GetStatic<int>("missing"));
    }

    [Fact]
    public void A_Java_error_reaches_the_caller_and_a_Java_side_that_breaks_its_signature_is_told()
    {
        var box = _java.FindClass("com.example.Box");
        var thrown = Assert.Throws<JavaException>(() => box.CallStatic("fail"));
        Assert.Equal("java.lang.IllegalStateException: closed", thrown.Message);
        // The delegate returned a long for a declared I. That is a mistake in the registered
        // class, so it surfaces as InvalidOperationException and not as a JavaException that a
        // caller might handle.
        Assert.Throws<InvalidOperationException>(() => box.CallStatic<int>("lies"));
    }

    /// <summary>
    /// In order, the signatures lack the opening parenthesis, lack the closing one, use an unknown
    /// type letter, take void as a parameter, leave out the semicolon after a class name, and carry
    /// a second return type.
    /// </summary>
    [Theory]
    [InlineData("I)V")]
    [InlineData("(I")]
    [InlineData("(Q)V")]
    [InlineData("(V)V")]
    [InlineData("(Ljava/lang/String)V")]
    [InlineData("()VV")]
    public void Malformed_signatures_are_refused_when_a_class_is_described(string signature)
    {
        Assert.Throws<ArgumentException>(() => new JavaClassDefinition("com.example.Bad").StaticMethod("m", signature, _ => null));
    }

    [Fact]
    public void A_method_cannot_be_declared_twice_nor_a_class_registered_twice()
    {
        var definition = new JavaClassDefinition("com.example.Twice").StaticMethod("m", "(I)V", _ => null);
        // The return type does not make a method distinct: "(I)Z" clashes with the "(I)V" declared
        // above. The failed call leaves the definition usable, as its registration on the next
        // line shows.
        Assert.Throws<ArgumentException>(() => definition.StaticMethod("m", "(I)Z", _ => true));
        _java.RegisterClass(definition);
        Assert.Throws<ArgumentException>(() => _java.RegisterClass(new JavaClassDefinition("com.example.Twice")));
    }

    [Fact]
    public void A_proxy_reaches_the_Java_side_as_an_object_of_its_interface_and_runs_its_methods()
    {
        var runnable = new CountingRunnable();
        var box = _java.FindClass("com.example.Box").GetStatic<JavaObject>("shared")!;
        // The Java-side delegate of "call" receives the proxy as a JavaObject and calls "run" on
        // it, which ends in CountingRunnable.run. Passing the same proxy twice must reach the same
        // C# object, hence two runs.
        box.Call("call", runnable);
        box.Call("call", runnable);
        Assert.Equal(2, runnable.Runs);
    }

    [Fact]
    public void A_proxy_error_reaches_the_Java_caller_as_a_Java_error_and_unknown_methods_are_refused()
    {
        var proxy = new CountingRunnable { Failure = new FormatException("bad json") };
        var handle = PassToJava(proxy);
        // The C# exception crosses the bridge wrapped in a JavaException: the original is kept as
        // InnerException, and its text appears in the message.
        var thrown = Assert.Throws<JavaException>(() => handle.Call("run"));
        Assert.IsType<FormatException>(thrown.InnerException);
        Assert.Contains("bad json", thrown.Message);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => handle.Call("stop")).JavaClassName);
        // The name exists but takes no arguments, so the argument list is checked for proxies too.
        Assert.Throws<JavaException>(() => handle.Call("run", 1));
    }

    [Fact]
    public void Threads_must_be_attached_to_call_and_only_self_attached_threads_detach()
    {
        var attached = new List<int>();
        var detached = new List<int>();
        _java.ThreadAttached += attached.Add;
        _java.ThreadDetached += detached.Add;
        // The test thread can call Java without attaching itself, and for that reason it may not
        // detach either.
        Assert.Equal(JavaVirtualMachine.Failed, _java.DetachCurrentThread());

        int worker = 0;
        Exception? unattachedCall = null;
        bool? attachedCall = null;
        var results = new List<int>();
        var thread = new Thread(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            // The exception is caught and kept, because one that escaped the worker thread would
            // end the test process.
            unattachedCall = Record(() => _java.FindClass("com.example.Box"));
            results.Add(_java.AttachCurrentThread());
            // Attaching again answers Ok but changes nothing: ThreadAttached fires once, and a
            // single detach undoes both calls, so the second detach returns Failed.
            results.Add(_java.AttachCurrentThread());
            attachedCall = _java.FindClass("com.example.Box").CallStatic<bool>("put", "k", 1);
            results.Add(_java.DetachCurrentThread());
            results.Add(_java.DetachCurrentThread());
        });
        thread.Start();
        // The worker has ended after a successful Join, so the lists and variables it wrote can be
        // read without a lock. The time limit keeps a stuck thread from hanging the run.
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        Assert.IsType<InvalidOperationException>(unattachedCall);
        Assert.True(attachedCall);
        Assert.Equal([JavaVirtualMachine.Ok, JavaVirtualMachine.Ok, JavaVirtualMachine.Ok, JavaVirtualMachine.Failed], results);
        Assert.Equal([worker], attached);
        Assert.Equal([worker], detached);
    }

    [Fact]
    public void A_Java_thread_is_attached_while_it_runs_and_cannot_detach()
    {
        var seen = new List<object>();
        var thread = _java.StartThread("sdk-events", () =>
        {
            seen.Add(_java.IsCurrentThreadAttached);
            seen.Add(_java.AttachCurrentThread());
            // The virtual machine attached this thread itself, so the detach is refused and the
            // thread is still attached on the next line.
            seen.Add(_java.DetachCurrentThread());
            seen.Add(_java.IsCurrentThreadAttached);
        });
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal([true, JavaVirtualMachine.Ok, JavaVirtualMachine.Failed, true], seen);
        Assert.Equal("sdk-events", thread.Name);
    }

    /// <summary>
    /// Sends a proxy through a Java method that keeps its argument, and returns the handle the Java
    /// side saw. It registers com.example.Keeper, and a class name can be registered once, so a
    /// test may call it one time.
    /// </summary>
    private JavaObject PassToJava(JavaInterfaceProxy proxy)
    {
        JavaObject? handle = null;
        _java.RegisterClass(new JavaClassDefinition("com.example.Keeper")
            .StaticMethod("keep", "(Ljava/lang/Runnable;)V", args =>
            {
                handle = (JavaObject)args[0]!;
                return null;
            }));
        _java.FindClass("com.example.Keeper").CallStatic("keep", proxy);
        Assert.Equal("java.lang.Runnable", handle!.ClassName);
        return handle;
    }

    /// <summary>
    /// Notes a call as name(arg,arg) and returns a value that fits the declared result: null for
    /// the void "reset", true for the boolean put overloads.
    /// </summary>
    private object? Record(string name, object?[] args)
    {
        _calls.Add($"{name}({string.Join(",", args)})");
        return name == "reset" ? null : true;
    }

    private static Exception? Record(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private sealed class CountingRunnable() : JavaInterfaceProxy("java.lang.Runnable")
    {
        public int Runs { get; private set; }

        public Exception? Failure { get; init; }

        /// <summary>
        /// The name is in lower case because the Java side calls the method as "run". A set Failure
        /// is thrown before the count goes up, so failed runs are not counted.
        /// </summary>
        public void run()
        {
            if (Failure is not null)
                throw Failure;
            Runs++;
        }
    }
}
