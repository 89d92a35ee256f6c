/*
 * Runs the game against a local HTTP server that plays the remote-config endpoint, and checks that
 * fetched entries reach the continue offer and the stage table. Serving builds the reply, and
 * StartWith points the game at it and waits until the settings are in. Only then do the tests read
 * RemoteSettings or start a new game.
 */
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;
using PuzzleGame.Rules;
using TencentMMKV;

namespace PuzzleGame.Tests;

/// <summary>The game's settings as the remote-config endpoint sets them, over real http on loopback.</summary>
[Collection(ProcessWide.Name)]
public sealed class RemoteSettingsTests
{
    /// <summary>
    /// The entries are raw JSON members pasted into the reply, so the caller supplies the quotes
    /// and commas and escapes a nested table.
    /// </summary>
    private static LoopbackServer Serving(string entries) => LoopbackServer.Start(context =>
        context.Response.WriteAsync("{\"state\":\"updated\",\"version\":\"v7\",\"entries\":{" + entries + "}}"));

    private static GameScreen StartWith(LoopbackServer server)
    {
        // The endpoint address has to be in the settings file before the game starts. Fetching
        // takes a while, so frames are pumped until the log reports the values ready for use;
        // without that wait a test could still see defaults.
        var screen = new GameScreen(beforeStart: shell =>
            shell.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + server.Url + "/fetch\"}"));
        screen.Shell.PumpUntil(() => screen.Shell.Log.Messages(LogSeverity.Info).Any(l => l.Contains("ready for use", StringComparison.Ordinal)));
        return screen;
    }

    [Fact]
    public void The_continue_offer_takes_its_chances_and_prices_from_the_remote_settings()
    {
        using var server = Serving("\"classic_continue_chances\":\"1\",\"classic_first_revive_gold_cost\":\"35\",\"classic_second_revive_gold_cost\":\"70\"");
        using var screen = StartWith(server);

        Assert.Equal(new ContinuePolicy(1, 35, 70), RemoteSettings.Continues());
        screen.OneMoveFromTheEnd();
        screen.PlayLastMove();
        screen.Click(screen.CentreOf("Continue"));

        Assert.Equal(1, screen.Session.ContinuesUsed);
        // The first continue costs 35. With only one chance allowed, the second end has no price
        // at all, although 70 is configured for it.
        Assert.Equal(PlayerRecords.StartingCoins - 35, MMKV.GetInt(PlayerRecords.CoinsKey));
        screen.OneMoveFromTheEnd();
        screen.PlayLastMove();
        Assert.Null(screen.Session.ContinuePrice(RemoteSettings.Continues()));
    }

    [Fact]
    public void A_new_game_takes_its_stages_from_the_remote_stage_table()
    {
        // Each stage's minimum equals its maximum, which leaves the random line count a single
        // outcome: 1 and 3.
        using var server = Serving("\"puzzle_level_config\":\"{\\\"StageCount\\\":2,\\\"StageLevelRangeMins\\\":[1,3],\\\"StageLevelRangeMaxs\\\":[1,3],\\\"StageRewardGoldBasic\\\":[7,9]}\"");
        using var screen = StartWith(server);

        screen.Game.NewGame();

        Assert.Equal([new StageTarget(1, 7), new StageTarget(3, 9)], screen.Session.Stages.Stages);
    }

    [Fact]
    public void Remote_values_that_do_not_read_leave_the_defaults()
    {
        // One value is not a number and the other is a JSON array where an object is needed, so
        // prices and stages both fall back to the defaults.
        using var server = Serving("\"classic_first_revive_gold_cost\":\"lots\",\"puzzle_level_config\":\"[]\"");
        using var screen = StartWith(server);

        screen.Game.NewGame();

        Assert.Equal(new ContinuePolicy(2, 100, 200), RemoteSettings.Continues());
        Assert.Equal(3, screen.Session.Stages.Stages.Count);
    }
}
