using Game.Hotfix;
using GameShell.Engine.JavaBridge;
using GameShell.Tests.Support;

namespace Shell.Tests.kvstore;

/// <summary>
/// The Java side of an Android device for the key-value bridge: the engine's player class with its current
/// activity and application context, and "com.tencent.mmkv.MMKV" behaving like the library: typed values (a read
/// of another type gives that type's zero), null for an absent text, one store object per id, count, totalSize,
/// close, and an error when used before initialize or after close. Every Java call is recorded.
/// </summary>
internal sealed class FakeMmkvLibrary
{
    public const string StoreClass = "com.tencent.mmkv.MMKV";
    private const string StoreDescriptor = "Lcom/tencent/mmkv/MMKV;";

    private readonly JavaVirtualMachine _java;
    private readonly Dictionary<string, JavaObject> _stores = new(StringComparer.Ordinal);

    private FakeMmkvLibrary(JavaVirtualMachine java)
    {
        _java = java;
        java.RegisterClass(new JavaClassDefinition("android.content.Context"));
        java.RegisterClass(new JavaClassDefinition("android.app.Application", "android.content.Context"));
        java.RegisterClass(new JavaClassDefinition("android.app.Activity", "android.content.Context")
            .Method("getApplicationContext", "()Landroid/content/Context;", (_, _) => ApplicationContext));
        ApplicationContext = java.NewObject("android.app.Application");
        var activity = java.NewObject("android.app.Activity");
        java.RegisterClass(new JavaClassDefinition(JavaVirtualMachine.PlayerClassName)
            .StaticField("currentActivity", "Landroid/app/Activity;", () => activity));
        java.RegisterClass(StoreDefinition());
    }

    /// <summary>Every Java call on the library, in order, as "name(arg,arg)".</summary>
    public List<string> Calls { get; } = [];

    public JavaObject ApplicationContext { get; }

    /// <summary>The context "initialize" was given; null before.</summary>
    public JavaObject? InitializedWith { get; private set; }

    /// <summary>When set, the open forms answer null as the library does when it cannot open a store.</summary>
    public bool RefuseToOpen { get; set; }

    /// <summary>When set, "count" answers this instead of the number of keys.</summary>
    public long? CountAnswer { get; set; }

    /// <summary>The stores opened so far, by id.</summary>
    public IReadOnlyDictionary<string, JavaObject> Stores => _stores;

    public static FakeStore StateOf(JavaObject store) => (FakeStore)store.State!;

    /// <summary>Registers the device's Java side in the host and makes the shell a build for Android.</summary>
    public static FakeMmkvLibrary InstallOnAndroid(ShellTestHost host)
    {
        BuildFlags.Current = BuildFlags.Desktop with { IsAndroid = true };
        return new FakeMmkvLibrary(host.Host.Java);
    }

    private JavaClassDefinition StoreDefinition()
    {
        var definition = new JavaClassDefinition(StoreClass)
            .StaticMethod("initialize", "(Landroid/content/Context;)Ljava/lang/String;", args =>
            {
                Calls.Add("initialize");
                InitializedWith = (JavaObject?)args[0];
                return "/data/user/0/com.gameshell.puzzlegame/files/mmkv";
            })
            .StaticMethod("mmkvWithID", "(Ljava/lang/String;)" + StoreDescriptor, args => Open(args))
            .StaticMethod("mmkvWithID", "(Ljava/lang/String;ILjava/lang/String;)" + StoreDescriptor, args => Open(args))
            .StaticMethod("mmkvWithID", "(Ljava/lang/String;ILjava/lang/String;Ljava/lang/String;)" + StoreDescriptor, args => Open(args))
            .Method("decodeBool", "(Ljava/lang/String;)Z", (self, args) => Read(self, "decodeBool", args) is bool v && v)
            .Method("decodeInt", "(Ljava/lang/String;)I", (self, args) => Read(self, "decodeInt", args) is int v ? v : 0)
            .Method("decodeFloat", "(Ljava/lang/String;)F", (self, args) => Read(self, "decodeFloat", args) is float v ? v : 0f)
            .Method("decodeDouble", "(Ljava/lang/String;)D", (self, args) => Read(self, "decodeDouble", args) is double v ? v : 0.0)
            .Method("decodeString", "(Ljava/lang/String;)Ljava/lang/String;", (self, args) => Read(self, "decodeString", args) as string)
            .Method("containsKey", "(Ljava/lang/String;)Z", (self, args) => Use(self, "containsKey", args).Values.ContainsKey((string)args[0]!))
            .Method("removeValueForKey", "(Ljava/lang/String;)V", (self, args) =>
            {
                Use(self, "removeValueForKey", args).Values.Remove((string)args[0]!);
                return null;
            })
            .Method("clearAll", "()V", (self, args) =>
            {
                Use(self, "clearAll", args).Values.Clear();
                return null;
            })
            .Method("sync", "()V", (self, args) =>
            {
                Use(self, "sync", args);
                return null;
            })
            .Method("close", "()V", (self, args) =>
            {
                Use(self, "close", args).Closed = true;
                return null;
            })
            .Method("count", "()J", (self, args) =>
            {
                var store = Use(self, "count", args);
                return CountAnswer ?? store.Values.Count;
            })
            .Method("totalSize", "()J", (self, args) =>
            {
                Use(self, "totalSize", args);
                return 4096L;
            });
        foreach (var type in new[] { "Z", "I", "F", "D", "Ljava/lang/String;" })
        {
            definition.Method("encode", "(Ljava/lang/String;" + type + ")Z", (self, args) =>
            {
                Use(self, "encode", args).Values[(string)args[0]!] = args[1]!;
                return true;
            });
        }
        return definition;
    }

    private JavaObject? Open(object?[] args)
    {
        Calls.Add("mmkvWithID(" + string.Join(",", args) + ")");
        if (InitializedWith is null)
            throw new JavaException("java.lang.IllegalStateException", "You should Call MMKV.initialize() first.");
        if (RefuseToOpen)
            return null;
        var id = (string)args[0]!;
        if (!_stores.TryGetValue(id, out var store) || StateOf(store).Closed)
        {
            store = _java.NewObject(StoreClass, new FakeStore(id, args.Skip(1).ToArray()));
            _stores[id] = store;
        }
        return store;
    }

    private object? Read(JavaObject self, string name, object?[] args) =>
        Use(self, name, args).Values.GetValueOrDefault((string)args[0]!);

    private FakeStore Use(JavaObject self, string name, object?[] args)
    {
        Calls.Add(name + "(" + string.Join(",", args) + ")");
        var store = StateOf(self);
        if (store.Closed)
            throw new JavaException("java.lang.IllegalStateException", "MMKV [" + store.Id + "] is closed");
        return store;
    }

    /// <summary>The Java-side state of one MMKV store object.</summary>
    internal sealed class FakeStore(string id, object?[] openArguments)
    {
        public string Id { get; } = id;

        /// <summary>The open form's arguments after the id (mode, key, path).</summary>
        public object?[] OpenArguments { get; } = openArguments;

        public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

        public bool Closed { get; set; }
    }
}
