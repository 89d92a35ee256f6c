using System.Collections;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.State;
using RemoteConfig;

/// <summary>
/// The game's remotely tunable settings, one typed property each, read afresh from the provider on every access.
/// One per engine host, on its own scene object "RemoteConfigManager" that survives scene changes. Call
/// <see cref="Init"/> before reading any property; the provider comes from the shell's context
/// (<see cref="ShellContext.RemoteConfigProvider"/>, by default the hosted remote-config adapter).
/// </summary>
public partial class RemoteConfigManager : ObjectComponent
{
    private static readonly ProcessSlot<RemoteConfigManager?> instance = new();

    /// <summary>The installed defaults, in the order the providers receive them.</summary>
    private readonly Dictionary<string, object> _defaultValue = new()
    {
        { RemoteConfigParam.IsHighlyActiveUser, RemoteConfigParam.Defaults.IS_HIGHLY_ACTIVE_USER },
        { RemoteConfigParam.RatePromptCycleInDays, RemoteConfigParam.Defaults.RATE_PROMPT_CYCLE_IN_DAYS },
        { RemoteConfigParam.ClassicContinueChances, RemoteConfigParam.Defaults.CLASSIC_CONTINUE_CHANCES },
        { RemoteConfigParam.ClassicAccumaltiveAwardTargetScore, RemoteConfigParam.Defaults.CLASSIC_ACCUMALTIVE_AWARD_TARGET_SCORE },
        { RemoteConfigParam.AdsUsingAdaptiveBanner, RemoteConfigParam.Defaults.ADS_USING_ADAPTIVE_BANNER },
        { RemoteConfigParam.AdsFreeGamesOnDay0, RemoteConfigParam.Defaults.ADS_FREE_GAMES_ON_DAY_0 },
        { RemoteConfigParam.ClassicFirstReviveGoldCost, RemoteConfigParam.Defaults.CLASSIC_FIRST_REVIVE_GOLD_COST },
        { RemoteConfigParam.ClassicSecondReviveGoldCost, RemoteConfigParam.Defaults.CLASSIC_SECOND_REVIVE_GOLD_COST },
        { RemoteConfigParam.ClassicReviveHideInvalidGoldOption, RemoteConfigParam.Defaults.CLASSIC_REVIVE_HIDE_INVALID_GOLD_OPTION },
        { RemoteConfigParam.ClassicReviveCountdownTicks, RemoteConfigParam.Defaults.CLASSIC_REVIVE_COUNTDOWN_TICKS },
        { RemoteConfigParam.ClassicAdsFreeGamesDaily, RemoteConfigParam.Defaults.CLASSIC_ADS_FREE_GAMES_DAILY },
        { RemoteConfigParam.DailyReviveProgressThreshold, RemoteConfigParam.Defaults.DAILY_REVIVE_PROGRESS_THRESHOLD },
        { RemoteConfigParam.DailyReviveMaxCount, RemoteConfigParam.Defaults.DAILY_REVIVE_MAX_COUNT },
        { RemoteConfigParam.ClassicPieceStrategy, RemoteConfigParam.Defaults.CLASSIC_PIECE_STRATEGY },
        { RemoteConfigParam.ClassicProgressMode, RemoteConfigParam.Defaults.CLASSIC_PROGRESS_MODE },
        { RemoteConfigParam.ClassicProgressRewardBasic, RemoteConfigParam.Defaults.CLASSIC_PROGRESS_REWARD_BASIC },
        { RemoteConfigParam.ClassicProgressRewardAds, RemoteConfigParam.Defaults.CLASSIC_PROGRESS_REWARD_ADS },
        { RemoteConfigParam.LevelGameRewardGoldCoin, RemoteConfigParam.Defaults.LEVEL_GAME_REWARD_GOLD_COIN },
        { RemoteConfigParam.LevelGameRewardGoldCoinAds, RemoteConfigParam.Defaults.LEVEL_GAME_REWARD_GOLD_COIN_ADS },
        { RemoteConfigParam.ItemRotationCostCoins, RemoteConfigParam.Defaults.ITEM_ROTATION_COST_COINS },
        { RemoteConfigParam.EventGameEnable, RemoteConfigParam.Defaults.EVENT_GAME_ENABLE },
        { RemoteConfigParam.DailyProgressRewardLevel1, RemoteConfigParam.Defaults.DAILY_PROGRESS_REWARD_LEVEL_1 },
        { RemoteConfigParam.DailyProgressRewardLevel2, RemoteConfigParam.Defaults.DAILY_PROGRESS_REWARD_LEVEL_2 },
        { RemoteConfigParam.DailyProgressRewardLevel3, RemoteConfigParam.Defaults.DAILY_PROGRESS_REWARD_LEVEL_3 },
        { RemoteConfigParam.EventJigsawRewardBasic, RemoteConfigParam.Defaults.EVENT_JIGSAW_REWARD_BASIC },
        { RemoteConfigParam.CardStreakMode, RemoteConfigParam.Defaults.CARD_STREAK_MODE },
        { RemoteConfigParam.PlayEngineScoreEffectEnable, RemoteConfigParam.Defaults.PLAY_ENGINE_SCORE_EFFECT_ENABLE },
        { RemoteConfigParam.ClassicMagnetItemEnable, RemoteConfigParam.Defaults.CLASSIC_MAGNET_ITEM_ENABLE },
        { RemoteConfigParam.PlayEngineMatchEffectEnable, RemoteConfigParam.Defaults.PLAY_ENGINE_MATCH_EFFECT_ENABLE },
        { RemoteConfigParam.PuzzleGameEnable, RemoteConfigParam.Defaults.PUZZLE_GAME_ENABLE },
        { RemoteConfigParam.PuzzleGameLabel, RemoteConfigParam.Defaults.PUZZLE_GAME_LABEL },
        { RemoteConfigParam.MaxAdSettingAndroid, RemoteConfigParam.Defaults.MAX_SETTING_ANDROID },
        { RemoteConfigParam.MaxAdSettingIOS, RemoteConfigParam.Defaults.Max_SETTING_IOS },
        { RemoteConfigParam.AdmobAdSettingAndroid, RemoteConfigParam.Defaults.ADMOB_SETTING_ANDROID },
        { RemoteConfigParam.AdmobAdSettingIOS, RemoteConfigParam.Defaults.ADMOB_SETTING_IOS },
        { RemoteConfigParam.PushTime, RemoteConfigParam.Defaults.PUSH_TIME },
        { RemoteConfigParam.NewPush, RemoteConfigParam.Defaults.NEW_PUSH },
        { RemoteConfigParam.RateLoseCount, RemoteConfigParam.Defaults.RATE_LOSE_COUNT },
        { RemoteConfigParam.AdControlConfig, RemoteConfigParam.Defaults.AD_CONTROL_CONFIG },
        { RemoteConfigParam.PuzzleLevelConfig, RemoteConfigParam.Defaults.PUZZLE_LEVEL_CONFIG },
        { RemoteConfigParam.WebGLAdSwitch, RemoteConfigParam.Defaults.WEBGL_AD_SWITCH },
        { RemoteConfigParam.AdProviderProbability, RemoteConfigParam.Defaults.PROVIDER_PROBABILITY },
        { RemoteConfigParam.RamThreshold, RemoteConfigParam.Defaults.RAM_THRESHOLD },
    };

    /// <summary>
    /// The provider, set when initialisation starts; null before. Game code reads the settings that have no
    /// property of their own (the stage and advertising tables) through it.
    /// </summary>
    public IRemoteConfigWrapper? remoteConfigWrapper { get; private set; }

    // The provider whose changes are passed on; each Init replaces it.
    private IRemoteConfigChanges? _changes;

    /// <summary>
    /// Raised on the main thread when remote values changed while the game runs (the provider fetched and activated
    /// new ones), with the keys that changed; the properties give the new values by then. Providers that never
    /// change their values raise nothing.
    /// </summary>
    public event Action<RemoteConfigChange>? SettingsChanged;

    /// <summary>The manager; made on first use (again after its object was destroyed).</summary>
    public static RemoteConfigManager Instance => SingleComponent.GetOrCreate(instance, "RemoteConfigManager");

    /// <summary>
    /// True once the initialisation routine has run to its end, whether or not remote values arrived (a fetch that
    /// failed or timed out counts).
    /// </summary>
    public bool HasFetchedRemoteConfig { get; private set; }

    /// <summary>Logs and starts <see cref="Initialize"/> on this object. Each call runs the whole sequence again.</summary>
    public void Init(Action? onComplete)
    {
        EngineLog.Info("Remote Config Manager: Initializing...");
        StartRoutine(Initialize(onComplete));
    }

    /// <summary>
    /// Routine: a new provider installs the defaults, then fetches (at most about 3 seconds of frame time); then
    /// <see cref="HasFetchedRemoteConfig"/> is set and <paramref name="onComplete"/> runs.
    /// </summary>
    public IEnumerator Initialize(Action? onComplete)
    {
        var context = ShellContext.Current;
        PassOnChangesOf(null);
        remoteConfigWrapper = context.RemoteConfigProvider(context);
        yield return remoteConfigWrapper.InitializeAsync(_defaultValue);
        PassOnChangesOf(remoteConfigWrapper as IRemoteConfigChanges);
        EngineLog.Info("Remote Config Manager: Initialized");
        yield return remoteConfigWrapper.FetchDataAsync();
        EngineLog.Info("Remote Config Manager: Fetch data completed");
        HasFetchedRemoteConfig = true;
        onComplete?.Invoke();
    }

    protected override void OnDestroyed() => PassOnChangesOf(null);

    private void PassOnChangesOf(IRemoteConfigChanges? provider)
    {
        if (_changes is not null)
            _changes.Changed -= PassOn;
        _changes = provider;
        if (provider is not null)
            provider.Changed += PassOn;
    }

    private void PassOn(RemoteConfigChange change) => SettingsChanged?.Invoke(change);

    /// <summary>The default table as installed, for checks of its order and kinds.</summary>
    internal IReadOnlyDictionary<string, object> DefaultValue => _defaultValue;

    private IRemoteConfigWrapper Provider => remoteConfigWrapper
        ?? throw new InvalidOperationException("RemoteConfigManager: call Init before reading a setting.");
}
