/*
 * Gives game code typed, read-only access to remote settings. Each property passes its own
 * RemoteConfigParam key to the Provider getter for the setting's kind and returns the answer,
 * after a cast or some text parsing where the property's type calls for it. The properties here
 * keep no copy, so every read goes back to the provider, and two reads can differ if fetched
 * values are activated in between. With FirebaseRemoteConfigWrapper as the provider,
 * InitializeAsync must have taken its client first, or a read raises InvalidOperationException;
 * each successful read also writes a log line, which matters in per-frame code.
 */
using System.Globalization;

/// <summary>One property per setting; numbers are narrowed to their low 32 bits without a range check.</summary>
public partial class RemoteConfigManager
{
    public bool IsHighlyActiveUser => Provider.GetBoolean(RemoteConfigParam.IsHighlyActiveUser);

    /// <summary>
    /// The provider answers with a 64-bit number and the cast keeps its low half, so 4294967297
    /// arrives as 1 and 2147483648 as -2147483648, without an exception.
    /// </summary>
    public int RatePromptCycleInDays => (int)Provider.GetNumber(RemoteConfigParam.RatePromptCycleInDays);

    public int ClassicContinueChances => (int)Provider.GetNumber(RemoteConfigParam.ClassicContinueChances);

    public int ClassicAccumaltiveAwardTargetScore => (int)Provider.GetNumber(RemoteConfigParam.ClassicAccumaltiveAwardTargetScore);

    public bool AdsUsingAdaptiveBanner => Provider.GetBoolean(RemoteConfigParam.AdsUsingAdaptiveBanner);

    public int AdsFreeGamesOnDay0 => (int)Provider.GetNumber(RemoteConfigParam.AdsFreeGamesOnDay0);

    public int ClassicFirstReviveGoldCost => (int)Provider.GetNumber(RemoteConfigParam.ClassicFirstReviveGoldCost);

    public int ClassicSecondReviveGoldCost => (int)Provider.GetNumber(RemoteConfigParam.ClassicSecondReviveGoldCost);

    public bool ClassicReviveHideInvalidGoldOption => Provider.GetBoolean(RemoteConfigParam.ClassicReviveHideInvalidGoldOption);

    public int ClassicReviveCountdownTicks => (int)Provider.GetNumber(RemoteConfigParam.ClassicReviveCountdownTicks);

    public int ClassicAdsFreeGamesDaily => (int)Provider.GetNumber(RemoteConfigParam.ClassicAdsFreeGamesDaily);

    /// <summary>
    /// Passed on as a double with no cast or clamping, so a caller that needs a certain range has
    /// to check it.
    /// </summary>
    public double DailyReviveProgressThreshold => Provider.GetDouble(RemoteConfigParam.DailyReviveProgressThreshold);

    public int DailyReviveMaxCount => (int)Provider.GetNumber(RemoteConfigParam.DailyReviveMaxCount);

    public string ClassicPieceStrategy => Provider.GetString(RemoteConfigParam.ClassicPieceStrategy);

    /// <summary>
    /// The cast does not check that the number names a member: 1 gives Reward, while 3 gives an
    /// unnamed value that matches no case, so a switch over it needs a default branch.
    /// </summary>
    public RemoteConfigClassicProgressMode ClassicProgressMode => (RemoteConfigClassicProgressMode)(int)Provider.GetNumber(RemoteConfigParam.ClassicProgressMode);

    public int ClassicProgressRewardBasic => (int)Provider.GetNumber(RemoteConfigParam.ClassicProgressRewardBasic);

    public int ClassicProgressRewardAds => (int)Provider.GetNumber(RemoteConfigParam.ClassicProgressRewardAds);

    public int LevelGameRewardGoldCoin => (int)Provider.GetNumber(RemoteConfigParam.LevelGameRewardGoldCoin);

    public int LevelGameRewardGoldCoinAds => (int)Provider.GetNumber(RemoteConfigParam.LevelGameRewardGoldCoinAds);

    public int ItemRotationCostCoins => (int)Provider.GetNumber(RemoteConfigParam.ItemRotationCostCoins);

    public bool EventGameEnable => Provider.GetBoolean(RemoteConfigParam.EventGameEnable);

    public int DailyProgressRewardLevel1 => (int)Provider.GetNumber(RemoteConfigParam.DailyProgressRewardLevel1);

    public int DailyProgressRewardLevel2 => (int)Provider.GetNumber(RemoteConfigParam.DailyProgressRewardLevel2);

    public int DailyProgressRewardLevel3 => (int)Provider.GetNumber(RemoteConfigParam.DailyProgressRewardLevel3);

    public int EventJigsawRewardBasic => (int)Provider.GetNumber(RemoteConfigParam.EventJigsawRewardBasic);

    /// <summary>
    /// Converted like ClassicProgressMode: 2 gives None, and a number outside 0 to 2 stays as an
    /// unnamed value.
    /// </summary>
    public RemoteConfigCardStreakMode CardStreakMode => (RemoteConfigCardStreakMode)(int)Provider.GetNumber(RemoteConfigParam.CardStreakMode);

    public bool PlayEngineScoreEffectEnable => Provider.GetBoolean(RemoteConfigParam.PlayEngineScoreEffectEnable);

    public bool ClassicMagnetItemEnable => Provider.GetBoolean(RemoteConfigParam.ClassicMagnetItemEnable);

    public bool PlayEngineMatchEffectEnable => Provider.GetBoolean(RemoteConfigParam.PlayEngineMatchEffectEnable);

    public bool PuzzleGameEnable => Provider.GetBoolean(RemoteConfigParam.PuzzleGameEnable);

    public string PuzzleGameLabel => Provider.GetString(RemoteConfigParam.PuzzleGameLabel);

    /// <summary>
    /// Returned as the raw text despite the name; unlike RateLoseCnt, nothing is split or parsed
    /// here.
    /// </summary>
    public string PuzzleGameList => Provider.GetString(RemoteConfigParam.PuzzleGameList);

    public string PushTime => Provider.GetString(RemoteConfigParam.PushTime);

    public bool NewPush => Provider.GetBoolean(RemoteConfigParam.NewPush);

    /// <summary>"rate_lose_cnt" split at every comma, each part a decimal 32-bit integer (a bad part raises).</summary>
    public List<int> RateLoseCnt =>
        [.. Provider.GetString(RemoteConfigParam.RateLoseCount).Split(',')
            .Select(part => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture))];

    public bool IsWebGLAdOn => Provider.GetBoolean(RemoteConfigParam.WebGLAdSwitch);

    /// <summary>The second "|"-separated part of "AdProviderProbability"; "0,0,0" when the text holds no "|".</summary>
    public string AdProviderProbability
    {
        get
        {
            // Read once into a local, so that the test and the split see the same text even if new
            // values are activated meanwhile.
            var text = Provider.GetString(RemoteConfigParam.AdProviderProbability);
            // The test guarantees that index 1 exists: "a|1,2,3|b" gives "1,2,3", "a|" gives "",
            // and "1,2,3" gives "0,0,0". The chosen part is not checked for being three numbers.
            return text.Contains('|', StringComparison.Ordinal) ? text.Split('|')[1] : "0,0,0";
        }
    }

    /// <summary>
    /// Stays 64-bit, so a value above 2147483647 arrives whole; an int cast would turn 4294967296
    /// into 0.
    /// </summary>
    public long RamThreshold => Provider.GetNumber(RemoteConfigParam.RamThreshold);
}
