/*
 * Checks the typed properties of RemoteConfigManager, both with a dead server URL and with values
 * from a scripted one. Initialized is the way in: it prepares the answer or goes offline, runs
 * Init and pumps frames until the manager is ready to be read. Properties then give the remote
 * value where there is one and the default otherwise, and a value that does not convert raises
 * when its property is read, not during Init. InstalledTable lists the expected defaults, while
 * the two long texts are checked by hash and by structure.
 */
using System.Security.Cryptography;
using System.Text;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Shell.Tests.remoteconfig;

/// <summary>The settings accessor over the hosted-service adapter, offline and against a scripted fetch endpoint.</summary>
[Collection(ProcessWide.Name)]
public sealed class RemoteConfigManagerTests : IDisposable
{
    private const string FetchPath = "/fetch";

    // The installed table in its order: key, kind, and the default where it is short enough to read here.
    private static readonly (string Key, Type Kind, object? Value)[] InstalledTable =
    [
        ("is_highly_active_user", typeof(bool), false),
        ("rate_prompt_cycle_in_days", typeof(int), 7),
        ("classic_continue_chances", typeof(int), 2),
        ("classic_accumaltive_award_target_score", typeof(int), 1000),
        ("ads_using_adaptive_banner", typeof(bool), true),
        ("ads_free_games_on_day_0", typeof(int), 3),
        ("classic_first_revive_gold_cost", typeof(int), 100),
        ("classic_second_revive_gold_cost", typeof(int), 200),
        ("classic_revive_hide_invalid_gold_option", typeof(bool), true),
        ("classic_revive_countdown_ticks", typeof(int), 5),
        ("classic_ads_free_games_daily", typeof(int), 3),
        ("daily_revive_progress_threshold", typeof(double), 0.5),
        ("daily_revive_max_count", typeof(int), 1),
        ("classic_piece_strategy", typeof(string), "v2"),
        ("classic_progress_mode", typeof(int), 1),
        ("classic_progress_reward_basic", typeof(int), 10),
        ("classic_progress_reward_ads", typeof(int), 120),
        ("level_game_reward_gold_coin", typeof(int), 10),
        ("level_game_reward_gold_coin_ads", typeof(int), 120),
        ("item_rotation_cost_coins", typeof(int), 100),
        ("event_game_enable", typeof(bool), false),
        ("daily_progress_reward_level_1", typeof(int), 100),
        ("daily_progress_reward_level_2", typeof(int), 200),
        ("daily_progress_reward_level_3", typeof(int), 400),
        ("event_jigsaw_reward_basic", typeof(int), 10),
        ("card_streak_mode", typeof(int), 2),
        ("play_engine_score_effect_enable", typeof(bool), true),
        ("classic_magnet_item_enable", typeof(bool), false),
        ("play_engine_match_effect_enable", typeof(bool), false),
        ("puzzle_game_enable", typeof(bool), true),
        ("puzzle_game_label", typeof(string), ""),
        ("AppLovinMAX_Android_Setting", typeof(string), ""),
        ("AppLovinMAX_iOS_Setting", typeof(string), ""),
        ("Admob_Android_Setting", typeof(string), ""),
        ("Admob_iOS_Setting", typeof(string), ""),
        ("push_time", typeof(string), "9:00"),
        ("new_push", typeof(bool), true),
        ("rate_lose_cnt", typeof(string), "3,6,9"),
        ("AdControlConfig", typeof(string), null),
        ("puzzle_level_config", typeof(string), null),
        ("WebGLAdSwitch", typeof(bool), false),
        ("AdProviderProbability", typeof(string), "0,0,0|0,0,0"),
        ("RamThreshold", typeof(long), 2048L),
    ];

    private readonly ShellTestHost _host = new();
    private readonly ScriptedServer _server = new();

    public RemoteConfigManagerTests() =>
        _host.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + _server.Url + FetchPath + "\"}");

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Replaces the settings written by the constructor, so it has to run before Init.
    /// </summary>
    private void Offline() =>
        _host.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + LoopbackServer.DeadUrl() + FetchPath + "\"}");

    /// <summary>Runs Init to its end; with remote values, also until they have been activated.</summary>
    private RemoteConfigManager Initialized(string? remoteEntries = null, Action? onComplete = null)
    {
        // Null means offline. An empty string would instead script an updated answer that has no
        // entries.
        if (remoteEntries is null)
            Offline();
        else
            _server[FetchPath] = (200, "{\"state\":\"updated\",\"version\":\"v1\",\"entries\":{" + remoteEntries + "}}");
        var manager = RemoteConfigManager.Instance;
        // Cleared after the manager exists and before Init, so that the log holds the lines of
        // this run alone; one test compares the whole list.
        _host.Log.Clear();
        manager.Init(onComplete);
        // The flag turns true offline as well, so it tells that the routine got through, not that
        // values arrived.
        _host.PumpUntil(() => manager.HasFetchedRemoteConfig);
        // Until the fetched values are activated the properties would still give defaults, so a
        // test with remote values also waits for the log line that reports them ready.
        if (remoteEntries is not null)
            _host.PumpUntil(() => _host.Log.Messages(LogSeverity.Info).Any(l => l.Contains("ready for use", StringComparison.Ordinal)));
        return manager;
    }

    /// <summary>
    /// Gives lower-case hex, the form in which the expected hashes are written.
    /// </summary>
    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Default_table_holds_43_settings_in_order_each_of_its_kind()
    {
        var table = RemoteConfigManager.Instance.DefaultValue;

        // Both sides are sequences, so a setting that is moved fails the test just like one that
        // is missing.
        Assert.Equal(InstalledTable.Select(e => e.Key), table.Keys);
        // Compares the exact boxed type: RamThreshold must be a long, and an int 2048 would fail.
        Assert.Equal(InstalledTable.Select(e => e.Kind), table.Values.Select(v => v.GetType()));
        // A null in InstalledTable marks a text too long to list there; AdControlConfig and
        // puzzle_level_config are compared in the tests that follow.
        foreach (var (key, _, value) in InstalledTable.Where(e => e.Value is not null))
            Assert.Equal(value, table[key]);
        // This key has no default of its own, yet its property must still be readable; the offline
        // test expects an empty string from it.
        Assert.DoesNotContain(RemoteConfigParam.PuzzleGameList, table.Keys);
    }

    [Fact]
    public void Advertising_and_stage_tables_are_the_exact_texts()
    {
        var ads = RemoteConfigParam.Defaults.AD_CONTROL_CONFIG;
        // Length counts characters while the hash covers the UTF-8 bytes. Any edit to the table,
        // even to its spacing, needs both numbers renewed.
        Assert.Equal((16066, "3660772521a3301e00f2b8c04fd69289b157d291bb615f002dfdd56699869435"), (ads.Length, Sha256(ads)));
        var stages = RemoteConfigParam.Defaults.PUZZLE_LEVEL_CONFIG;
        Assert.Equal((174, "6b82bdef025c6909dc10a03f118a1d6e2e33852f11de7658b082288d4e1b58c0"), (stages.Length, Sha256(stages)));
        // This text is short enough to compare in full, which shows what differs where a hash
        // could not.
        Assert.Equal("{\"StageCount\":3,\"StageRatios\":[0.1,0.6,0.3],\"StageLevelRangeMins\":[4,5,6],\"StageLevelRangeMaxs\":[6,8,10],"
            + "\"StageRewardGoldBasic\":[10,10,10],\"StageRewardGoldAds\":[100,150,200]}", stages);
    }

    [Fact]
    public void Advertising_table_follows_its_rules_object_by_object()
    {
        var objects = JArray.Parse(RemoteConfigParam.Defaults.AD_CONTROL_CONFIG).Cast<JObject>().ToList();
        // Gives 10 + 12 + 1 = 23 positions: 1 to 10, then 100 to 111, then 11 at the very end.
        // With three platforms each, that makes the 69 objects.
        int[] positions = [.. Enumerable.Range(1, 10), .. Enumerable.Range(100, 12), 11];

        Assert.Equal(69, objects.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            // Three objects in a row share a position, and i % 3 picks the platform among them.
            // For i = 67, 67 / 3 = 22 gives position 11 and 67 % 3 = 1 gives platform 2.
            var pos = positions[i / 3];
            // Positions 6 to 10 have a max of 0 and the others 999. For i = 15 the position is
            // positions[5] = 6, so "0"; for i = 30 it is positions[10] = 100, so "999".
            var triple = pos is >= 6 and <= 10 ? "0" : "999";
            // Names are compared in order, so the members of each object must keep their sequence.
            Assert.Equal(["pos", "platform", "type", "is_open", "deal", "money", "min_t", "min_t_game", "max", "unlock"],
                objects[i].Properties().Select(p => p.Name));
            // The type follows the number of the position, not its place in the table: 11 comes
            // after the hundreds but is below 100 and so has type 1.
            Assert.Equal(
                (pos, new[] { 1, 2, 6 }[i % 3], pos < 100 ? 1 : 2, 1, "ALL,1:1:1:2:3:4:5;", "ALL,100;PPE,50;IAA,150", "ALL,30;PPE,30;IAA,30",
                    "ALL,30;PPE,30;IAA,30", $"ALL,{triple};PPE,{triple};IAA,{triple}", "ALL,0;PPE,0;IAA,0"),
                ((int)objects[i]["pos"]!, (int)objects[i]["platform"]!, (int)objects[i]["type"]!, (int)objects[i]["is_open"]!,
                    (string)objects[i]["deal"]!, (string)objects[i]["money"]!, (string)objects[i]["min_t"]!, (string)objects[i]["min_t_game"]!,
                    (string)objects[i]["max"]!, (string)objects[i]["unlock"]!));
        }
    }

    [Fact]
    public void Offline_the_routine_still_finishes_once_per_Init_and_every_property_gives_its_default()
    {
        var completions = 0;
        // Reading Instance creates the manager but does not fetch; that takes a call to Init.
        Assert.False(RemoteConfigManager.Instance.HasFetchedRemoteConfig);
        var manager = Initialized(onComplete: () => completions++);

        Assert.Equal(1, completions);
        // The list is compared whole, in order and with its spelling as it stands, so a changed,
        // added or dropped info line in the manager's routine fails here.
        Assert.Equal(
        [
            "Remote Config Manager: Initializing...",
            "Remote Config Mananger: Start initializing",
            "Remote Config Manager: Initialized",
            "Remote Config Mananger: Fetching Remote Config Data...",
            "Remote Config Mananger: End initializing",
            "Remote Config Manager: Fetch data completed",
        ], _host.Log.Messages(LogSeverity.Info));
        Assert.Equal((false, 7, 2, 1000, true, 3), (manager.IsHighlyActiveUser, manager.RatePromptCycleInDays, manager.ClassicContinueChances,
            manager.ClassicAccumaltiveAwardTargetScore, manager.AdsUsingAdaptiveBanner, manager.AdsFreeGamesOnDay0));
        Assert.Equal((100, 200, true, 5, 3, 0.5, 1), (manager.ClassicFirstReviveGoldCost, manager.ClassicSecondReviveGoldCost,
            manager.ClassicReviveHideInvalidGoldOption, manager.ClassicReviveCountdownTicks, manager.ClassicAdsFreeGamesDaily,
            manager.DailyReviveProgressThreshold, manager.DailyReviveMaxCount));
        // The table holds 1 for classic_progress_mode, which reads as Reward.
        Assert.Equal(("v2", RemoteConfigClassicProgressMode.Reward, 10, 120, 10, 120, 100), (manager.ClassicPieceStrategy, manager.ClassicProgressMode,
            manager.ClassicProgressRewardBasic, manager.ClassicProgressRewardAds, manager.LevelGameRewardGoldCoin, manager.LevelGameRewardGoldCoinAds,
            manager.ItemRotationCostCoins));
        // The table holds 2 for card_streak_mode, which reads as None.
        Assert.Equal((false, 100, 200, 400, 10, RemoteConfigCardStreakMode.None), (manager.EventGameEnable, manager.DailyProgressRewardLevel1,
            manager.DailyProgressRewardLevel2, manager.DailyProgressRewardLevel3, manager.EventJigsawRewardBasic, manager.CardStreakMode));
        Assert.Equal((true, false, false, true, ""), (manager.PlayEngineScoreEffectEnable, manager.ClassicMagnetItemEnable,
            manager.PlayEngineMatchEffectEnable, manager.PuzzleGameEnable, manager.PuzzleGameLabel));
        // The default probability text is "0,0,0|0,0,0", and the property gives just the part
        // behind the bar.
        Assert.Equal(("9:00", true, false, "0,0,0", 2048L), (manager.PushTime, manager.NewPush, manager.IsWebGLAdOn, manager.AdProviderProbability, manager.RamThreshold));
        Assert.Equal([3, 6, 9], manager.RateLoseCnt);
        Assert.Equal("", manager.PuzzleGameList);
    }

    /// <summary>
    /// The result runs from the first bar to the next one or the end: "1|2|3" gives "2", and a lone
    /// bar gives an empty string. Without a bar the answer is "0,0,0", even if the text holds
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("10,20,70|30,30,40", "30,30,40")]
    [InlineData("1|2|3", "2")]
    [InlineData("|", "")]
    [InlineData("10,20,70", "0,0,0")]
    [InlineData("", "0,0,0")]
    public void Ad_provider_probability_is_the_part_after_the_first_bar_or_zeros(string remote, string expected) =>
        Assert.Equal(expected, Initialized("\"AdProviderProbability\":\"" + remote + "\"").AdProviderProbability);

    /// <summary>
    /// Spaces around a number and a minus sign are accepted, and a text without a comma gives a
    /// list of one.
    /// </summary>
    [Theory]
    [InlineData("2,4", new[] { 2, 4 })]
    [InlineData(" 5 ,-1", new[] { 5, -1 })]
    [InlineData("12", new[] { 12 })]
    public void Rate_lose_counts_are_the_comma_separated_numbers_in_order(string remote, int[] expected) =>
        Assert.Equal(expected, Initialized("\"rate_lose_cnt\":\"" + remote + "\"").RateLoseCnt);

    /// <summary>
    /// Init ends normally with such a text; the exception comes when the property is read. An empty
    /// setting counts as one empty part, not as an empty list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3,,9")]
    [InlineData("3,six")]
    public void Rate_lose_counts_with_an_empty_or_non_numeric_part_raise(string remote)
    {
        var manager = Initialized("\"rate_lose_cnt\":\"" + remote + "\"");
        Assert.Throws<FormatException>(() => manager.RateLoseCnt);
    }

    /// <summary>
    /// 4294967298 is 2^32 + 2, so its low 32 bits are 2, which is Card. The value 7 matches no
    /// named member and is passed on as it is.
    /// </summary>
    [Theory]
    [InlineData("0", RemoteConfigClassicProgressMode.Legacy)]
    [InlineData("2", RemoteConfigClassicProgressMode.Card)]
    [InlineData("7", (RemoteConfigClassicProgressMode)7)]
    [InlineData("4294967298", RemoteConfigClassicProgressMode.Card)]
    public void Classic_progress_mode_takes_the_low_32_bits_unchecked(string remote, RemoteConfigClassicProgressMode expected) =>
        Assert.Equal(expected, Initialized("\"classic_progress_mode\":\"" + remote + "\"").ClassicProgressMode);

    [Fact]
    public void Remote_values_replace_the_defaults_and_unconvertible_ones_raise_to_the_reader()
    {
        // 4294967396 is 2^32 + 100, so the int property gives 100, while RamThreshold is a long
        // and keeps 8589934592 whole. The key puzzle_game_list has no default, but its remote
        // value is still read.
        var manager = Initialized("\"push_time\":\"21:30\",\"card_streak_mode\":\"0\",\"RamThreshold\":\"8589934592\","
            + "\"classic_first_revive_gold_cost\":\"4294967396\",\"puzzle_game_list\":\"Doge\",\"WebGLAdSwitch\":\"on\",\"new_push\":\"perhaps\"");

        Assert.Equal(("21:30", RemoteConfigCardStreakMode.CanNotDestroy, 8589934592L, 100, "Doge", true),
            (manager.PushTime, manager.CardStreakMode, manager.RamThreshold, manager.ClassicFirstReviveGoldCost, manager.PuzzleGameList, manager.IsWebGLAdOn));
        // The text "on" was accepted as true above, but "perhaps" is no boolean and raises.
        Assert.Throws<FormatException>(() => manager.NewPush);
    }

    [Fact]
    public void Each_Init_runs_the_whole_sequence_again()
    {
        var completions = 0;
        var manager = Initialized(onComplete: () => completions++);
        manager.Init(() => completions++);
        // The callback count is the signal to wait for, because HasFetchedRemoteConfig was already
        // true after the first run.
        _host.PumpUntil(() => completions == 2);
        Assert.Equal(2, _host.Log.Messages(LogSeverity.Info).Count(l => l == "Remote Config Manager: Fetch data completed"));
    }

    [Fact]
    public void Manager_lives_on_its_own_surviving_object_and_a_destroyed_one_is_made_anew_unfetched()
    {
        var manager = Initialized();
        Assert.Same(manager, RemoteConfigManager.Instance);
        Assert.Equal("RemoteConfigManager", manager.Owner.Name);
        Assert.True(manager.Owner.SurvivesSceneChange);
        Assert.True(manager.HasFetchedRemoteConfig);

        // Destroying the owner object makes the manager held here stale, and the next read of
        // Instance has to build another.
        manager.Owner.Destroy();
        var again = RemoteConfigManager.Instance;

        Assert.NotSame(manager, again);
        Assert.False(again.HasFetchedRemoteConfig);
        // The new manager has not been through Init, so reading a setting raises instead of giving
        // the default.
        Assert.Throws<InvalidOperationException>(() => again.PushTime);
    }
}
