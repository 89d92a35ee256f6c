using GameShell.Engine.Logging;
using PuzzleGame.Rules;

namespace PuzzleGame;

/// <summary>
/// The game's remotely tunable settings, read through the shell's remote-settings manager: the continue chances
/// and prices, and the stage table. Until the manager has its provider, and for a value that does not read, the
/// built-in defaults apply. A change made on the server while the game runs reaches it within seconds.
/// </summary>
public static class RemoteSettings
{
    private static readonly string[] ContinueKeys =
        [RemoteConfigParam.ClassicContinueChances, RemoteConfigParam.ClassicFirstReviveGoldCost, RemoteConfigParam.ClassicSecondReviveGoldCost];

    /// <summary>Starts the manager's fetch; the game reads the settings when it needs them.</summary>
    public static void Start() => RemoteConfigManager.Instance.Init(null);

    /// <summary>Runs <paramref name="changed"/> on the main thread whenever the continue chances or prices change while the game runs.</summary>
    public static void OnContinuesChanged(Action changed) =>
        RemoteConfigManager.Instance.SettingsChanged += change =>
        {
            if (change.Keys.Any(ContinueKeys.Contains))
                changed();
        };

    /// <summary>How often a lost game may go on, and for how many coins.</summary>
    public static ContinuePolicy Continues()
    {
        var manager = RemoteConfigManager.Instance;
        return Read(
            () => new ContinuePolicy(manager.ClassicContinueChances, manager.ClassicFirstReviveGoldCost, manager.ClassicSecondReviveGoldCost),
            new ContinuePolicy(
                RemoteConfigParam.Defaults.CLASSIC_CONTINUE_CHANCES,
                RemoteConfigParam.Defaults.CLASSIC_FIRST_REVIVE_GOLD_COST,
                RemoteConfigParam.Defaults.CLASSIC_SECOND_REVIVE_GOLD_COST),
            "the continue settings");
    }

    /// <summary>The stages of a new game, from "puzzle_level_config".</summary>
    public static IReadOnlyList<StageTarget> Stages(Random random)
    {
        var fallback = StageConfig.Read(RemoteConfigParam.Defaults.PUZZLE_LEVEL_CONFIG, random);
        return Read(
            () => RemoteConfigManager.Instance.remoteConfigWrapper is { } provider
                ? StageConfig.Read(provider.GetString(RemoteConfigParam.PuzzleLevelConfig), random)
                : fallback,
            fallback,
            "\"" + RemoteConfigParam.PuzzleLevelConfig + "\"");
    }

    private static T Read<T>(Func<T> remote, T fallback, string what)
    {
        try
        {
            return remote();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or FormatException or OverflowException)
        {
            EngineLog.Warning($"PuzzleGame: cannot read {what} ({e.Message}); the defaults apply");
            return fallback;
        }
    }
}
