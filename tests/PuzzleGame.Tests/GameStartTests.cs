/*
 * Starts the game under different content and file set-ups and checks the first screen: its log
 * lines, theme colours and background art. GameScreen runs the beforeStart callback after it has
 * written the packaged art and before the scene loads, so each test arranges its files there. What
 * the constructor leaves behind is the state after the scene's first frame.
 */
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.UI;
using PuzzleGame.Rules;

namespace PuzzleGame.Tests;

/// <summary>The start scene as the player first sees it.</summary>
[Collection(ProcessWide.Name)]
public sealed class GameStartTests
{
    [Fact]
    public void The_game_says_its_rules_version_once_and_takes_the_loading_screen_away_after_the_board_was_drawn()
    {
        // Clearing the log just before the start leaves only this start's messages to count.
        using var screen = new GameScreen(beforeStart: shell => shell.Log.Clear());

        Assert.Single(screen.Shell.Log.Messages(LogSeverity.Info), line => line == $"PuzzleGame started, rules version {RulesVersion.Current}");
        Assert.NotNull(HotfixStaterUI.inst);
        // The loading screen is still up after the frame that first draws the board and goes with
        // the next one, so the player sees no gap between them.
        screen.Shell.Frame();
        Assert.Null(HotfixStaterUI.inst);
        Assert.Null(screen.Shell.Host.World.Find("HotfixStaterUI"));
    }

    [Theory]
    [InlineData("v1")]
    [InlineData("v2")]
    public void The_screen_wears_the_theme_of_the_start_scene_bundle(string version)
    {
        using var screen = new GameScreen(version);
        var theme = GameScreen.ThemeOf(version);

        Assert.Equal(theme.Screen, screen.Shell.Host.World.MainCamera!.ClearColor);
        Assert.Equal(theme.Cell, screen.ColorOf("Cell00"));
        Assert.Equal(theme.Board, screen.ColorOf("Board"));
        Assert.NotNull(screen.Shell.Host.World.Find("Background")!.GetComponent<UIImage>()!.Texture);
    }

    [Theory]
    [InlineData(true, "v1")]
    // A file the hotfix manifest does not name belongs to no set in force: taking it would mix two.
    [InlineData(false, "v2")]
    public void The_art_comes_from_the_downloaded_bundles_only_when_the_installed_manifest_names_them(bool named, string expected)
    {
        // The packaged art is v2 and the downloaded file v1, so the background's bytes tell which
        // bundle was used.
        using var screen = new GameScreen("v2", shell =>
        {
            var downloaded = Directory.CreateDirectory(Path.Combine(shell.DataFolder, "AssetBundles")).FullName;
            var art = GameScreen.Bundle("v1", "art");
            File.WriteAllBytes(Path.Combine(downloaded, "art.ab"), art);
            // Hash and size are taken from the very bytes written, so the manifest entry agrees
            // with the file. In the unnamed case the file is there but no manifest is written.
            var entry = new SingleBundleInfo { bundleName = "art.ab", md5 = Convert.ToHexStringLower(MD5.HashData(art)), size = (ulong)art.Length };
            if (named)
                File.WriteAllText(Path.Combine(shell.DataFolder, "ABconfig.json"), JsonHelper.SerializeObject(new ABConfig { ResVersion = 2, BundleInfoList = [entry] }));
        });

        var background = screen.Shell.Host.World.Find("Background")!.GetComponent<UIImage>()!.Texture!;
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", expected, "art", "background.png")), background.Bytes);
    }

    [Fact]
    public void Without_art_the_game_draws_plain_colours_and_says_so()
    {
        // The delete has to happen in the callback: earlier the file does not exist yet, later the
        // game has already loaded it.
        using var screen = new GameScreen("v2", shell => File.Delete(Path.Combine(shell.InstallFolder, "Packaged", "AssetBundles", "art.ab")));

        Assert.Null(screen.Shell.Host.World.Find("Background")!.GetComponent<UIImage>()!.Texture);
        // With no texture, the background takes the theme's screen colour.
        Assert.Equal(GameScreen.ThemeOf("v2").Screen, screen.ColorOf("Background"));
        Assert.Contains(screen.Shell.Log.Messages(LogSeverity.Warning), l => l.StartsWith("PuzzleGame: no art", StringComparison.Ordinal));
    }
}
