/*
 * Tests the three parts a session is built on: the tray that offers pieces, the track that turns
 * cleared lines into coins, and the policy that prices continues. Each is driven alone, without a
 * board. The tray gets a seeded Random, so its draws can be repeated, and the track keeps its
 * progress between AddLines calls, so the order of calls matters in its tests.
 */
using PuzzleGame.Rules;

namespace PuzzleGame.Rules.Tests;

public class PieceTrayTests
{
    [Fact]
    public void Three_pieces_are_offered_and_new_ones_come_only_when_all_three_are_used()
    {
        var tray = new PieceTray(PieceCatalog.ForVersion(1), colorCount: 5, new Random(7));
        // A copy is needed because the slots change as pieces are taken.
        var first = tray.Slots.ToArray();

        Assert.All(first, Assert.NotNull);
        tray.Take(1);
        tray.Take(0);
        Assert.Equal([null, null, first[2]], tray.Slots);

        // Taking the last piece refills the tray at once, yet Take must still return the old piece
        // and not its replacement.
        Assert.Same(first[2], tray.Take(2));
        Assert.All(tray.Slots, Assert.NotNull);
    }

    [Fact]
    public void An_empty_slot_cannot_be_taken()
    {
        var tray = new PieceTray(PieceCatalog.ForVersion(1), 5, new Random(1));
        // Two pieces remain, so no refill happens and slot 0 stays empty for the next call.
        tray.Take(0);

        Assert.Throws<InvalidOperationException>(() => tray.Take(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tray.Take(PieceTray.SlotCount));
    }

    [Fact]
    public void Draws_come_from_the_given_pieces_and_colours_and_a_seed_repeats_them()
    {
        static List<OfferedPiece> Draw(int seed)
        {
            var tray = new PieceTray(PieceCatalog.ForVersion(2), colorCount: 4, new Random(seed));
            var drawn = new List<OfferedPiece>();
            // Cycling through slots 0, 1 and 2 empties the tray every third take, so the refill
            // comes before slot 0 is needed again.
            for (var i = 0; i < 300; i++)
                drawn.Add(tray.Take(i % PieceTray.SlotCount));
            return drawn;
        }

        var drawn = Draw(42);

        Assert.Equal(drawn, Draw(42));
        // Four colours are numbered 0 to 3; the count itself is not a colour.
        Assert.All(drawn, p => Assert.InRange(p.Color, 0, 3));
        Assert.Equal(PieceCatalog.ForVersion(2).ToHashSet(), drawn.Select(p => p.Shape).ToHashSet());
    }
}

public class StageTrackTests
{
    private static StageTrack Track() => new([new StageTarget(3, 10), new StageTarget(2, 20), new StageTarget(4, 30)]);

    [Fact]
    public void Lines_beyond_a_stage_carry_over_and_one_move_may_finish_several_stages()
    {
        var track = Track();

        Assert.Equal(0, track.AddLines(2));
        // The total of 4 lines finishes the first stage (3) and carries 1 into the second.
        Assert.Equal(10, track.AddLines(2));
        Assert.Equal((1, 1), (track.CurrentIndex, track.Progress));
        // 1 carried + 5 new = 6 lines, exactly the 2 and 4 that the last two stages need, so both
        // rewards are paid together.
        Assert.Equal(20 + 30, track.AddLines(5));
        Assert.True(track.IsFinished);
        Assert.Null(track.Current);
    }

    [Fact]
    public void A_finished_track_pays_nothing_more()
    {
        var track = Track();
        // 3 + 2 + 4 = 9 lines finish the track with none left over.
        track.AddLines(9);

        Assert.Equal(0, track.AddLines(4));
        Assert.Equal(0, track.Progress);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, -1)]
    public void A_stage_without_a_line_to_clear_or_with_a_negative_reward_is_refused(int lines, int reward) =>
        Assert.Throws<ArgumentException>(() => new StageTrack([new StageTarget(lines, reward)]));
}

public class ContinuePolicyTests
{
    /// <summary>
    /// The last two columns are continues already used and the expected price. Null means none is
    /// left, also for zero or negative chances, whereas a negative price becomes 0 and the continue
    /// is still offered.
    /// </summary>
    [Theory]
    [InlineData(2, 100, 200, 0, 100)]
    [InlineData(2, 100, 200, 1, 200)]
    [InlineData(2, 100, 200, 2, null)]
    [InlineData(3, 100, 200, 2, 200)]
    [InlineData(0, 100, 200, 0, null)]
    [InlineData(-1, 100, 200, 0, null)]
    [InlineData(1, -50, 200, 0, 0)]
    public void The_first_continue_has_its_own_price_later_ones_the_other_until_the_chances_are_used(
        int chances, int first, int later, int used, int? price) =>
        Assert.Equal(price, new ContinuePolicy(chances, first, later).PriceAfter(used));
}
