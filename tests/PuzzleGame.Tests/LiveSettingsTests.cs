using GameShell.DevServer;
using GameShell.Engine.Logging;
using GameShell.Engine.UI;
using GameShell.Tests.Support;

namespace PuzzleGame.Tests;

/// <summary>The running game against the development server's configuration endpoints, over pinned https on loopback.</summary>
[Collection(ProcessWide.Name)]
public sealed class LiveSettingsTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly DevServerApp _server;

    public LiveSettingsTests()
    {
        var settings = Path.Combine(_root.Path, "shellsettings.json");
        File.WriteAllText(settings, "{\"PayloadSubstitutes\":\"" + Messaging.SubstituteSetting + "\"}");
        _server = DevServerApp.StartAsync(new DevServerOptions
        {
            ContentFolder = Directory.CreateDirectory(Path.Combine(_root.Path, "publish")).FullName,
            SettingsFile = settings,
            ConfigFolder = Config,
        }, TextWriter.Null).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _root.Dispose();
    }

    private string Config => Path.Combine(_root.Path, "config");

    /// <summary>
    /// Writes a new version into the configuration folder and makes it the active one, as a designer does. "active"
    /// is replaced whole: written in place, it is empty for a moment, and a loaded machine can hold the writer there
    /// long enough for the server to announce no active version, whose empty values the game would take.
    /// </summary>
    private void MakeActive(string id, string valuesJson)
    {
        Directory.CreateDirectory(Path.Combine(Config, "versions"));
        File.WriteAllText(Path.Combine(Config, "versions", id + ".json"), valuesJson);
        var next = Path.Combine(_root.Path, "active.next");
        File.WriteAllText(next, id + "\n");
        File.Move(next, Path.Combine(Config, "active"), overwrite: true);
    }

    private GameScreen Started() => new(beforeStart: shell => shell.WriteResource("shellsettings.json",
        "{\"HostedConfigUrl\":\"" + _server.ConfigUrl + "/remote-config/fetch\","
        + "\"HostedConfigChangesUrl\":\"" + _server.ConfigUrl + "/remote-config/changes\","
        + "\"RemoteConfigCertificateSha256\":\"" + _server.CertificateSha256 + "\"}"));

    private static string ContinueLabel(GameScreen screen) => screen.Shell.Host.World.Find("Continue")!.Children[0].GetComponent<UIText>()!.Text;

    [Fact]
    public void The_continue_offer_on_screen_shows_a_price_changed_on_the_server_while_the_game_runs()
    {
        MakeActive("prices-1", "{\"classic_first_revive_gold_cost\":\"35\"}");
        using var screen = Started();
        screen.Shell.PumpUntil(() => screen.Shell.Log.Messages(LogSeverity.Info).Any(l => l.Contains("ready for use", StringComparison.Ordinal)));
        screen.OneMoveFromTheEnd();
        screen.PlayLastMove();
        Assert.Equal("Continue for 35 coins", ContinueLabel(screen));

        MakeActive("prices-2", "{\"classic_first_revive_gold_cost\":\"20\",\"classic_continue_chances\":\"2\"}");
        // Frames run back to back without moving the engine clock; only the network takes real time. The bound is
        // for a change that never comes, not a speed goal: a loaded machine may take seconds over the two requests.
        var bound = Environment.TickCount64 + 30_000;
        while (ContinueLabel(screen) != "Continue for 20 coins" && Environment.TickCount64 < bound)
            screen.Shell.Frame();

        Assert.Equal("Continue for 20 coins", ContinueLabel(screen));
        Assert.Contains("PuzzleGame: the continue settings changed; the offer now asks 20", screen.Shell.Log.Messages(LogSeverity.Info));
        screen.Click(screen.CentreOf("Continue"));
        Assert.Equal(PlayerRecords.StartingCoins - 20, TencentMMKV.MMKV.GetInt(PlayerRecords.CoinsKey));
    }
}
