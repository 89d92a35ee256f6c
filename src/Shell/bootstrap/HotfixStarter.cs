using System.Reflection;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>
/// The start-up controller of the launch scene: reads the built-in and the persisted hot-update manifests, wipes
/// downloads of an older installed version, hands the device's manifest to the update manager, then loads the game's
/// code and enters its first scene. Stays alive across scene changes. A start that cannot go on (no built-in
/// manifest, no main game assembly, no start-scene bundle, no hand-off field) says why in one error line and on the
/// loading screen, and sets <see cref="StartFailure"/>.
/// </summary>
public partial class HotfixStarter : ObjectComponent
{
    private static readonly ProcessSlot<HotfixStarter?> Instance = new();
    private static readonly ProcessSlot<Assembly?> MainAssembly = new();

    /// <summary>The built-in manifest, as the installed content read it at this start.</summary>
    private ABConfig? _resourceABConfig => Content.BuiltIn;

    /// <summary>The hotfix manifest in force at this start; null while there is none.</summary>
    private ABConfig? _hotfixABConfig => Content.Hotfix;

    /// <summary>Where every manifest, bundle and code file of this start comes from.</summary>
    private static InstalledContent Content => ShellContext.Current.Content;

    /// <summary>The live controller, set at its creation.</summary>
    public static HotfixStarter? inst => Instance.Value;

    /// <summary>The loaded main game assembly, from code loading (or the process) until the hand-off clears it.</summary>
    public static Assembly? hotfixDll
    {
        get => MainAssembly.Value;
        private set => MainAssembly.Value = value;
    }

    /// <summary>Why the start cannot go on; null while it can.</summary>
    public string? StartFailure { get; private set; }

    private string _firstSceneABName => "startscene.ab";

    private string _firstSceneName => "startScene";

    private bool _isResourceUpdateEnable => Util.IsResourceUpdateEnable && !Util.IsEditor;

    private bool _isHotCodeEnable => Util.IsResourceUpdateEnable && !Util.IsEditor;

    protected override void OnCreated()
    {
        Instance.Value = this;
        Owner.KeepAcrossScenes();
        var paths = Host.Paths;
        LogUtil.Log("HotfixStarter,OnCreated,application data folder:" + paths.ApplicationFolder);
        LogUtil.Log("HotfixStarter,OnCreated,packaged data folder:" + paths.PackagedDataFolder);
        LogUtil.Log("HotfixStarter,OnCreated,persistent data folder:" + paths.PersistentDataFolder);
        var hotFixDir = PathTool.DownloadAssetBundlePath_Save;
        if (!Directory.Exists(hotFixDir))
        {
            LogUtil.Log("HotfixStarter,OnCreated,Do not ExistHotFixDir " + hotFixDir);
            return;
        }
        LogUtil.Log("HotfixStarter,OnCreated,ExistHotFixDir " + hotFixDir);
        foreach (var file in Directory.GetFiles(hotFixDir, "*.*", SearchOption.TopDirectoryOnly))
            LogUtil.Log("HotfixStarter,OnCreated,ExistHotFixDir,file:" + file);
    }

    protected override void OnFirstFrame()
    {
        if (GameConfig.Current is null)
        {
            Fail("HotfixStarter,OnFirstFrame,the build configuration \"" + PathTool.GameConfigNameWithoutExtension + "\" is missing or does not read", EStartFailureKind.NotInstalled);
            return;
        }
        // An install a killed start left is finished before any manifest is read, so that every file this start
        // uses comes from one set.
        if (_isResourceUpdateEnable)
        {
            ResourceUpdateManager.instance.FinishInterruptedInstall();
            Content.LastKnownGood.RevertIfFailed();
        }
        if (!LoadABConfig())
            return;
        if (!_isResourceUpdateEnable)
        {
            StartGame();
            return;
        }
        ResourceUpdateManager.instance.RequestRouter(null);
        DoAssetbundleDeleteCheck();
        StartUpdate();
    }

    /// <summary>Loads the built-in manifest, then the hot-update one; false (the start ended) without a built-in one.</summary>
    private bool LoadABConfig()
    {
        LogUtil.Log("HotfixStarter,LoadABConfig!!!");
        var resourceABConfigStr = Content.BuiltInText;
        LogUtil.Log("HotfixStarter,LoadABConfig,resourceABConfigStr:" + resourceABConfigStr);
        if (_resourceABConfig is null)
        {
            Fail("HotfixStarter,LoadABConfig,the built-in manifest \"" + PathTool.ABConfigNameWithoutExtension + "\" is "
                + (resourceABConfigStr is null ? "missing" : "not a manifest"), EStartFailureKind.NotInstalled);
            return false;
        }
        LoadHotfixABConfig();
        return true;
    }

    /// <summary>
    /// Gives the update manager the resource version of the hot-update manifest in force, or of the built-in one. The
    /// installed content reads the file once a start and knows what an install put in place since; a file that is
    /// empty or does not read counts as absent, and so does one beside an unfinished install, whose bundles may belong
    /// to two sets: the built-in set is then in force.
    /// </summary>
    private void LoadHotfixABConfig()
    {
        switch (Content.HotfixState)
        {
            case EHotfixManifest.Unfinished:
                LogUtil.LogWarning("HotfixStarter,LoadHotfixABConfig,an install is unfinished,the built-in set is used!");
                break;
            case EHotfixManifest.InForce:
                ResourceUpdateManager.instance.SetResVersion(_hotfixABConfig!.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
                LogUtil.Log("HotfixStarter,LoadHotfixABConfig,hotfix ABConfig exist.hotfixABConfigStr:" + Content.HotfixText);
                return;
            case EHotfixManifest.Unreadable:
                LogUtil.LogWarning("HotfixStarter,LoadHotfixABConfig,hotfix ABConfig does not read,taken as absent!");
                break;
        }
        ResourceUpdateManager.instance.SetResVersion(_resourceABConfig!.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LogUtil.Log("HotfixStarter,LoadHotfixABConfig,hotfix ABConfig is not exist!");
    }

    /// <summary>Builds the device's manifest (the hot-update entries merged over the built-in ones) and starts the update check.</summary>
    private void StartUpdate()
    {
        LogUtil.Log("HotfixStarter,StartUpdate!");
        LogUtil.Log(_hotfixABConfig is not null ? "HotfixStarter,StartUpdate,Merge hot fixABConfig" : "HotfixStarter,StartUpdate,No HotfixABConfig");
        ResourceUpdateManager.instance.RequestABUpdateCheck(Content.DeviceManifest()!, OnUpdateComplete, false, HandleProgress, HandleProcess);
    }

    /// <summary>The built-in entries with the hot-update ones over them (see <see cref="InstalledContent.Merge"/>).</summary>
    internal static ABConfig Merge(ABConfig resource, ABConfig hotfix) => InstalledContent.Merge(resource, hotfix);

    // Success, failure, time-out and no network all go on the same way: the game starts with what the device holds.
    private void OnUpdateComplete(bool isSuccess)
    {
        if (!isSuccess && ResourceUpdateManager.instance.DownloadGaveUp)
            HotfixStaterUI.inst?.ShowUpdateFailed();
        LoadHotfixABConfig();
        _trial = Content.LastKnownGood.TrialInForce(_hotfixABConfig);
        StartRoutine(ForceUpdateNotice.HoldIfDemanded(Host, InitHotfixDll(StartGame)));
    }

    private void HandleProgress(ulong downSize, ulong total) => HotfixStaterUI.inst?.UpdateProgress(downSize, total);

    private void HandleProcess(string tips) => HotfixStaterUI.inst?.UpdateProcess(tips);

    /// <summary>Resolves the main game assembly (the one in the process when none was loaded) and enters the first scene.</summary>
    private void StartGame()
    {
        LogUtil.Log("HotfixStarter,StartGame!");
        HotfixStaterUI.inst?.UpdateProcess(nameof(StartGame));
        if (hotfixDll is null)
        {
            hotfixDll = Host.Code.FindAssembly(PathTool.HOT_FIX_DLL_NAME);
            LogUtil.Log("HotfixStarter,StartGame,hotfixDll is null,Use local dll!");
            AdoptLocalGameCode();
        }
        if (hotfixDll is null)
        {
            Fail("HotfixStarter,StartGame,no main game assembly \"" + PathTool.HOT_FIX_DLL_NAME + "\" is loaded");
            return;
        }
        StartRoutine(Util.IsWebGL ? ChangeScene_MINIGAME() : ChangeScene());
    }

    // The game built into the launcher is the game's code for its scenes as hot-loaded code would be.
    private void AdoptLocalGameCode()
    {
        foreach (var name in new[] { PathTool.QUORREL_DLL_NAME, PathTool.HOT_FIX_DLL_NAME })
        {
            if (Host.Code.FindAssembly(name) is { } local)
                Host.Code.AdoptInProcess(local);
        }
    }

    /// <summary>
    /// Ends the start: one error line that always shows, <see cref="StartFailure"/> set, and on the loading screen
    /// the sentence the player is told for its kind.
    /// </summary>
    private void Fail(string reason, EStartFailureKind kind = EStartFailureKind.CannotStart)
    {
        StartFailure = reason + ",the start cannot go on!";
        EngineLog.Error(StartFailure, this);
        _trial?.Failed(reason);
        // Damage that outlived a repair lies where the repair does not reach (the packaged files): another tap cannot help.
        HotfixStaterUI.inst?.ShowMessage(kind == EStartFailureKind.Damaged && _repaired ? PlayerMessages.RepairFailed : PlayerMessages.For(kind));
    }
}
