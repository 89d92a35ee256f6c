/*
 * Feeds PieceGestures scripted pointer frames and compares the calls it makes on its target. Play
 * sends each frame as one Update, and Recorder turns each callback into a line of text. The whole
 * list is compared in order, so a missing, extra or misplaced call fails the test.
 */
using System.Numerics;
using PuzzleGame.Play;

namespace PuzzleGame.Tests;

public class PieceGesturesTests
{
    private static readonly Vector2 OnSlot = new(100, 100);
    private static readonly Vector2 Elsewhere = new(500, 900);

    private sealed class Recorder : IGestureTarget
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// Slot 1 covers the points less than 50 units from OnSlot; Elsewhere lies far outside, so
        /// it has no slot.
        /// </summary>
        public int? SlotAt(Vector2 point) => Vector2.Distance(point, OnSlot) < 50 ? 1 : null;

        public void SlotClicked(int slot) => Seen.Add($"click slot {slot}");

        public void Clicked(Vector2 point) => Seen.Add($"click {point.X},{point.Y}");

        public void DragStarted(int slot, Vector2 point) => Seen.Add($"drag {slot} from {point.X},{point.Y}");

        public void DragMoved(Vector2 point) => Seen.Add($"move {point.X},{point.Y}");

        public void DragEnded(Vector2 point) => Seen.Add($"drop {point.X},{point.Y}");

        public void Hovered(Vector2 point) => Seen.Add($"hover {point.X},{point.Y}");
    }

    private static List<string> Play(params (bool Down, bool Held, bool Up, Vector2 At)[] frames)
    {
        var recorder = new Recorder();
        var gestures = new PieceGestures(recorder);
        foreach (var (down, held, up, at) in frames)
            gestures.Update(down, held, up, at);
        return recorder.Seen;
    }

    [Fact]
    public void A_press_on_a_piece_that_moves_away_drags_it_and_the_release_drops_it()
    {
        // The 10 unit step is too short to start a drag and reports nothing. The 40 unit step
        // starts it at 140,100, where the pointer is by then, not at the press point 100,100.
        var seen = Play(
            (true, true, false, OnSlot),
            (false, true, false, OnSlot + new Vector2(10, 0)),
            (false, true, false, OnSlot + new Vector2(40, 0)),
            (false, true, false, Elsewhere),
            (false, false, true, Elsewhere));

        Assert.Equal(["drag 1 from 140,100", "move 500,900", "drop 500,900"], seen);
    }

    /// <summary>
    /// A distance of exactly DragDistance is still a click; a drag needs more.
    /// </summary>
    [Fact]
    public void A_press_and_release_on_a_piece_within_the_drag_distance_is_a_click_on_it() =>
        Assert.Equal(["click slot 1"], Play((true, true, false, OnSlot), (false, true, false, OnSlot + new Vector2(PieceGestures.DragDistance, 0)),
            (false, false, true, OnSlot + new Vector2(PieceGestures.DragDistance, 0))));

    /// <summary>
    /// Held is false in both frames, so down and up in one Update must be enough for a click.
    /// </summary>
    [Fact]
    public void A_click_within_one_frame_counts_too() =>
        Assert.Equal(["click slot 1", "click 500,900"], Play((true, false, true, OnSlot), (true, false, true, Elsewhere)));

    /// <summary>
    /// The place of the press decides: a release over the slot gives a plain click at that point,
    /// not a slot click.
    /// </summary>
    [Fact]
    public void A_press_elsewhere_never_drags_and_its_release_is_a_click_where_it_ended()
    {
        var seen = Play((true, true, false, Elsewhere), (false, true, false, OnSlot), (false, false, true, OnSlot));

        Assert.Equal(["click 100,100"], seen);
    }

    /// <summary>
    /// The release Update both starts the drag and drops it, at the release point and with no move
    /// between.
    /// </summary>
    [Fact]
    public void A_piece_released_far_from_its_press_in_the_next_frame_is_a_quick_drag_and_drop() =>
        Assert.Equal(["drag 1 from 500,900", "drop 500,900"], Play((true, true, false, OnSlot), (false, false, true, Elsewhere)));

    [Fact]
    public void Only_an_idle_pointer_hovers() =>
        Assert.Equal(["hover 100,100", "click slot 1", "hover 500,900"],
            Play((false, false, false, OnSlot), (true, true, false, OnSlot), (false, false, true, OnSlot), (false, false, false, Elsewhere)));
}
