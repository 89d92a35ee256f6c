using Game.Hotfix;
using GameShell.Engine.JavaBridge;
using GameShell.Engine.Logging;

namespace TencentMMKV;

/// <summary>
/// The Android bridge: each operation is one synchronous call into the MMKV library ("com.tencent.mmkv.MMKV")
/// through the engine's Java bridge. Without an open store the store operations make no call and give false, 0,
/// none or nothing. Java errors reach the caller as <see cref="JavaException"/>; nothing is caught here.
/// </summary>
public class AndroidMMKVWraper : IMMKVWraper
{
    public const string MMKV_CLASS_NAME = "com.tencent.mmkv.MMKV";

    // MMKV's single-process mode, the mode argument of the longer open forms.
    private const int SINGLE_PROCESS_MODE = 1;

    private readonly JavaVirtualMachine java;
    private bool isInited;
    private JavaClass? wrapper;
    private JavaObject? mmkvobj;

    /// <summary>Calls the library through the running engine's Java bridge.</summary>
    public AndroidMMKVWraper()
        : this(ShellContext.Current.Host.Java)
    {
    }

    /// <summary>Calls the library through <paramref name="java"/>.</summary>
    public AndroidMMKVWraper(JavaVirtualMachine java)
    {
        ArgumentNullException.ThrowIfNull(java);
        this.java = java;
    }

    /// <summary>Hands the application context to the library; once per bridge object.</summary>
    public void Initialize()
    {
        if (isInited)
            return;
        var activity = java.FindClass(JavaVirtualMachine.PlayerClassName).GetStatic<JavaObject>("currentActivity")
            ?? throw new InvalidOperationException("The player has no current activity to take the application context from.");
        var context = activity.Call<JavaObject>("getApplicationContext");
        wrapper = java.FindClass(MMKV_CLASS_NAME);
        wrapper.CallStatic<JavaObject>("initialize", context);
        isInited = true;
    }

    public bool mmkvWithID(string mmapID)
    {
        EngineLog.Info("MMKV Android init");
        return Open(Library.CallStatic<JavaObject>("mmkvWithID", mmapID));
    }

    public bool mmkvWithID(string mmapID, string? crptKey) =>
        Open(Library.CallStatic<JavaObject>("mmkvWithID", mmapID, SINGLE_PROCESS_MODE, crptKey));

    public bool mmkvWithID(string mmapID, string? crptKey, string relativePath) =>
        Open(Library.CallStatic<JavaObject>("mmkvWithID", mmapID, SINGLE_PROCESS_MODE, crptKey, relativePath));

    public bool GetBool(string k) => mmkvobj is not null && mmkvobj.Call<bool>("decodeBool", k);

    public int GetInt(string k) => mmkvobj?.Call<int>("decodeInt", k) ?? 0;

    public float GetFloat(string k) => mmkvobj?.Call<float>("decodeFloat", k) ?? 0f;

    public double GetDouble(string k) => mmkvobj?.Call<double>("decodeDouble", k) ?? 0.0;

    /// <summary>The stored text; none for an absent key (the library's null).</summary>
    public string? GetString(string k) => mmkvobj?.Call<string>("decodeString", k);

    public bool SetBool(string k, bool v) => Encode(k, v);

    public bool SetInt(string k, int v) => Encode(k, v);

    public bool SetFloat(string k, float v) => Encode(k, v);

    public bool SetDouble(string k, double v) => Encode(k, v);

    public bool SetString(string k, string v) => Encode(k, v);

    public bool HasKey(string k) => mmkvobj is not null && mmkvobj.Call<bool>("containsKey", k);

    public void RemoveKey(string k) => mmkvobj?.Call("removeValueForKey", k);

    public void ClearAll() => mmkvobj?.Call("clearAll");

    public void Sync() => mmkvobj?.Call("sync");

    /// <summary>Closes the store on the Java side and forgets it; an open form is needed before further use.</summary>
    public void Close()
    {
        if (mmkvobj is null)
            return;
        mmkvobj.Call("close");
        mmkvobj = null;
    }

    /// <summary>The library's key count, narrowed to its low 32 bits.</summary>
    public int GetCount() => unchecked((int)(mmkvobj?.Call<long>("count") ?? 0L));

    /// <summary>The library's total size, narrowed to its low 32 bits.</summary>
    public int GetFileSize() => unchecked((int)(mmkvobj?.Call<long>("totalSize") ?? 0L));

    /// <summary>Always 0: the library is not asked.</summary>
    public int GetActualSize() => 0;

    private JavaClass Library =>
        wrapper ?? throw new InvalidOperationException("The MMKV bridge is used before Initialize.");

    /// <summary>Keeps what the library gave (also none, which forgets an earlier store); true when a store came back.</summary>
    private bool Open(JavaObject? store)
    {
        mmkvobj = store;
        return store is not null;
    }

    private bool Encode(string k, object v) => mmkvobj is not null && mmkvobj.Call<bool>("encode", k, v);
}
