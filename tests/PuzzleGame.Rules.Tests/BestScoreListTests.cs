/*
 * Pins down how BestScoreList orders, limits and cleans its entries. Entries reach the list by Add
 * or through the constructor that takes stored ones, and both routes must leave it sorted and at
 * most five long. CleanName is tested on its own.
 */
using PuzzleGame.Rules;

namespace PuzzleGame.Rules.Tests;

public class BestScoreListTests
{
    [Fact]
    public void Scores_stay_highest_first_a_tie_goes_below_and_the_list_keeps_five()
    {
        var list = new BestScoreList();
        // The sixth score pushes d (10) off the end; a stays above c because it reached 50 first.
        foreach (var (name, score) in new[] { ("a", 50), ("b", 80), ("c", 50), ("d", 10), ("e", 70), ("f", 60) })
            list.Add(name, score);

        Assert.Equal(["b", "e", "f", "a", "c"], list.Entries.Select(e => e.Name));
        // With five entries held, 50 only ties the last one and would go below it, so it fails,
        // while 51 enters at index 3.
        Assert.False(list.Qualifies(50));
        Assert.Equal(-1, list.Add("g", 50));
        Assert.Equal(3, list.Add("h", 51));
        Assert.Equal(["b", "e", "f", "h", "a"], list.Entries.Select(e => e.Name));
    }

    [Fact]
    public void Stored_entries_are_cleaned_sorted_and_cut()
    {
        var stored = Enumerable.Range(1, 7).Select(i => new ScoreEntry($" p{i} ", i * 10)).Append(new ScoreEntry("zero", 0));

        var list = new BestScoreList(stored);

        Assert.Equal([70, 60, 50, 40, 30], list.Entries.Select(e => e.Score));
        Assert.Equal("p7", list.Entries[0].Name);
    }

    /// <summary>
    /// Length is counted in visible characters, not chars: one thumb with a skin tone takes four
    /// chars but counts as one.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("", BestScoreList.DefaultName)]
    [InlineData("\t\n", BestScoreList.DefaultName)]
    [InlineData(null, BestScoreList.DefaultName)]
    [InlineData("a\u0007b", "ab")]
    [InlineData("abcdefghijklmnop", "abcdefghijkl")]
    [InlineData("玩家一号玩家二号玩家三号玩家", "玩家一号玩家二号玩家三号")]
    [InlineData("👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽", "👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽")]
    public void Names_are_trimmed_cut_to_twelve_characters_and_never_empty(string? name, string kept) =>
        Assert.Equal(kept, BestScoreList.CleanName(name));

    [Fact]
    public void A_score_of_nothing_never_gets_on() =>
        Assert.Equal(-1, new BestScoreList().Add("x", 0));
}
