using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>
/// Every file and folder name of the shell. Run-time paths hang off the persistent data folder; the editor-side
/// names are shared with the build pipeline. Paths are joined with "/" as plain text.
/// </summary>
public static class PathTool
{
    /// <summary>The simple name of the main game assembly; must match the game project's assembly name.</summary>
    public const string HOT_FIX_DLL_NAME = "PuzzleGame";
    public const string HOT_FIX_DLL_NAME_WITH_EXTENTIONS = HOT_FIX_DLL_NAME + ".dll.bytes";
    public const string QUORREL_DLL_NAME = "QuorrelDll";
    public const string QUORREL_DLL_NAME_WITH_EXTENTIONS = "QuorrelDll.dll.bytes";
    public const string ABConfigNameWithoutExtension = "ABconfig";
    public const string BundleSaveDirName = "AssetBundles";
    public const string HashCacheSaveFile = "Assets/ABSystem/cache.txt";
    public const string ResourcesMap = "resorcesmap";
    public const string AssetDatabaseMapPath = "Assets/Config/AssetDatabaseMap.json";
    public const string TableDataName = "TableData";
    public const string Asset2abMapName = "asset2abmap";
    public const string GameConfigNameWithoutExtension = "gameconfig";
    public const string GameConfigName = "gameconfig.json";
    public const string AndroidManifestPath = "Assets/Plugins/Android/AndroidManifest.xml";
    public const string TableDataPosFix = "_TableData";
    public const string AssetBundleRootsPath = "Assets/AssetBundleRoots";
    public const string BattleSoundsConfigName = "BattleSoundsConfig";
    public const string ABExtension = ".ab";
    public const string MyApplicationPath = "Assets/Plugins/Android/MyApplication.java";
    public const string MyActivityPath = "Assets/Plugins/Android/MyActivity.java";

    private const string DlcDepotInfoName = "DLCDepotinfo";
    private const string ResourcesDirName = "Assets/Resources/";

    private static readonly ProcessSlot<string> PersistentFolder = new(static () => "");

    /// <summary>The writable persistent data folder; the engine is asked once per engine host.</summary>
    public static string GamePersistentDataPath
    {
        get
        {
            if (PersistentFolder.Value.Length == 0)
                PersistentFolder.Value = ShellContext.Current.Paths.PersistentDataFolder;
            return PersistentFolder.Value;
        }
    }

    public static string ABConfigName => ABConfigNameWithoutExtension + ".json";

    /// <summary>The persisted hot-update manifest.</summary>
    public static string ABConfigPath_Persistent => GamePersistentDataPath + "/" + ABConfigName;

    /// <summary>The manifest of a download in progress.</summary>
    public static string ABConfigPath_Temp => DownloadAssetBundlePath_Download + "/" + ABConfigName;

    /// <summary>The download staging folder.</summary>
    public static string DownloadAssetBundlePath_Download => GamePersistentDataPath + "/AssetBundles_Downloaded";

    /// <summary>The folder of downloaded, installed bundles.</summary>
    public static string DownloadAssetBundlePath_Save => GamePersistentDataPath + "/AssetBundles";

    /// <summary>The packaged bundles and code files.</summary>
    public static string AssetBundlePath => ShellContext.Current.Paths.PackagedDataFolder + "/AssetBundles";

    /// <summary>The version record.</summary>
    public static string HotfixInfoFile => GamePersistentDataPath + "/HotfixInfoFile.json";

    public static string UserDataPath => GamePersistentDataPath + "/UserData";

    public static string DlcRootDirPath => GamePersistentDataPath + "/ResDLC";

    public static string DlcInstallFilePath => DlcRootDirPath + "/install";

    public static string DlcDepotInfoFileName => DlcDepotInfoName + ".json";

    public static string DlcDepotInfoFileNameWithoutExtentions => DlcDepotInfoName;

    public static string ResourcesDir => ResourcesDirName;

    public static string ResourcesMapPath => ResourcesDirName + ResourcesMap + ".json";

    public static string GameConfigPath => ResourcesDirName + GameConfigName;

    public static string GameConfigPath_Protobuf => ResourcesDirName + "gameconfig_protobuf.dat";

    public static string FishBezierConfigPath => AssetBundleRootsPath + "/config/FishBezierConfig.json";

    /// <summary>The prefix that turns a packaged-folder path into a location the web request accepts.</summary>
    public static string GetWWWPathPrefix() => ShellContext.Current.Host.Platform.Platform switch
    {
        GameShell.Engine.Platform.PlatformKind.WindowsPlayer => "file://",
        GameShell.Engine.Platform.PlatformKind.IosPlayer => "file://",
        _ => "",
    };
}
