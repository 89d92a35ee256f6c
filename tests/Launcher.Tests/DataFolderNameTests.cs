/*
 * Checks how DataFolderName.For turns a package name into a pair of folder name and optional
 * warning. A fit name comes back unchanged with a null warning, a missing or blank one gives way
 * to the fallback argument, and an unfit one is replaced by a generated name. The tests pass plain
 * strings and compare the pair, so they share no state and can run in any order.
 */
using GameShell.Launcher;

namespace Launcher.Tests;

public class DataFolderNameTests
{
    [Theory]
    [InlineData("com.gameshell.puzzlegame")]
    [InlineData("com.example.other_game-2")]
    [InlineData("Game1")]
    public void A_package_name_fit_for_a_folder_names_it(string packageName) =>
        Assert.Equal((packageName, (string?)null), DataFolderName.For(packageName, "PuzzleGame"));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Without_a_package_name_the_fallback_names_it_with_a_warning(string? packageName)
    {
        var (name, problem) = DataFolderName.For(packageName, "PuzzleGame");

        Assert.Equal("PuzzleGame", name);
        Assert.Equal("Launcher: the build configuration gives no PackageName; the data folder is named PuzzleGame", problem);
    }

    /// <summary>
    /// Beside separators and dots, the cases hold Windows device names, which stay reserved in any
    /// letter case and with an extension, as in "NUL.game".
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../../.ssh")]
    [InlineData("com/example/game")]
    [InlineData("com\\example")]
    [InlineData("/etc")]
    [InlineData("C:game")]
    [InlineData(".hidden")]
    [InlineData("game.")]
    [InlineData("con")]
    [InlineData("NUL.game")]
    [InlineData("com.example\ngame")]
    [InlineData("游戏")]
    [InlineData("a b")]
    public void A_package_name_unfit_for_a_folder_gives_a_safe_name_of_its_own_with_a_warning(string packageName)
    {
        var (name, problem) = DataFolderName.For(packageName, "PuzzleGame");

        Assert.Matches("^package-[0-9a-f]{16}$", name);
        // One added character must change the name, so that two unfit packages do not share a
        // folder; the same input must repeat it, or a later launch would miss its data.
        Assert.NotEqual(name, DataFolderName.For(packageName + "x", "PuzzleGame").Name);
        Assert.Equal(name, DataFolderName.For(packageName, "PuzzleGame").Name);
        Assert.StartsWith("Launcher: the PackageName \"", problem);
        Assert.EndsWith($"\" cannot name a folder; the data folder is named {name}", problem);
        // The warning quotes the package name, so the line break in "com.example\ngame" must not
        // reach it raw.
        Assert.DoesNotContain("\n", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// All 129 letters are fit in themselves, so length alone rejects this name.
    /// </summary>
    [Fact]
    public void A_package_name_longer_than_a_folder_name_should_be_is_not_used() =>
        Assert.StartsWith("package-", DataFolderName.For(new string('a', 129), "PuzzleGame").Name);
}
