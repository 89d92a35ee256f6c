using GameShell.Engine.Scenes;
using System.Globalization;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using TencentMMKV;

/// <summary>
/// Exercises the key-value facade end to end and logs what it sees, to check a back end on a device: initialises
/// the facade when created, runs the checks on its first frame and closes the facade when destroyed. The values
/// it writes stay in the store.
/// </summary>
[OfferedToScenes]
public class MMKVTest : ObjectComponent
{
    private const string STATUS_FORMAT = "\n{0}\n{1}\n{2}\n{3}\n{4}\n{5}\n{6}\n{7}\n{8}";

    protected override void OnCreated() => MMKV.Init();

    protected override void OnFirstFrame() => RunTest();

    protected override void OnDestroyed() => MMKV.Close();

    private static void RunTest()
    {
        EngineLog.Info("[mmkv] test start:" + MMKV.IsInitialized);
        if (MMKV.MMKVImpl is null)
        {
            EngineLog.Info("[mmkv] MMKVImpl is null");
            return;
        }
        EngineLog.Info("[mmkv] MMKVImpl is NOT null");

        EngineLog.Info(Format("[mmkv] step 1 empty status:" + STATUS_FORMAT, StatusRead()));

        EngineLog.Info(Format("[mmkv] step 2 defalut status:" + STATUS_FORMAT,
            MMKV.GetBool("key_bool", true),
            MMKV.GetInt("key_int", 2),
            MMKV.GetFloat("key_float", 3.0f),
            MMKV.GetDouble("key_double", 4.0),
            MMKV.GetString("key_string", "am a default string"),
            MMKV.GetString("", "am a empty key string"),
            MMKV.GetCount(),
            MMKV.GetFileSize(),
            MMKV.GetActualSize()));

        MMKV.SetBool("key_bool", true);
        MMKV.SetInt("key_int", 22);
        MMKV.SetFloat("key_float", 33.0f);
        MMKV.SetDouble("key_double", 44.0);
        MMKV.SetString("key_string", "am a store string");
        MMKV.SetString("", "am a empty key store string");
        EngineLog.Info(Format("[mmkv] step 3 get&set status:" + STATUS_FORMAT, StatusRead()));

        EngineLog.Info(Format("[mmkv] step 4 key detect status:\n haskey?'key_string':{0}\nhaskey?'':{1}",
            MMKV.HasKey("key_string"), MMKV.HasKey("")));

        MMKV.RemoveKey("key_float");
        EngineLog.Info(Format("[mmkv] step 5 remove float key status:" + STATUS_FORMAT, StatusRead()));

        MMKV.Sync();
        EngineLog.Info(Format("[mmkv] step 6 sync status:\n count:{0}\n size:{1}\n actualsize:{2}",
            MMKV.GetCount(), MMKV.GetFileSize(), MMKV.GetActualSize()));
    }

    private static object?[] StatusRead() =>
    [
        MMKV.GetBool("key_bool"),
        MMKV.GetInt("key_int"),
        MMKV.GetFloat("key_float"),
        MMKV.GetDouble("key_double"),
        MMKV.GetString("key_string"),
        MMKV.GetString(""),
        MMKV.GetCount(),
        MMKV.GetFileSize(),
        MMKV.GetActualSize(),
    ];

    // Invariant culture, so the same store logs the same lines on every device.
    private static string Format(string format, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, values);
}
