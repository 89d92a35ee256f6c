using System.Numerics;

namespace PuzzleGame.Play;

/// <summary>What <see cref="PieceGestures"/> reports, points in canvas units.</summary>
internal interface IGestureTarget
{
    /// <summary>The slot holding a piece under the point, or null.</summary>
    int? SlotAt(Vector2 point);

    /// <summary>A press and release on a slot without moving away: pick the piece (or put it back).</summary>
    void SlotClicked(int slot);

    /// <summary>A click anywhere else, such as on a board cell.</summary>
    void Clicked(Vector2 point);

    /// <summary>The pointer moved away from a slot while held: the piece follows it from now on.</summary>
    void DragStarted(int slot, Vector2 point);

    void DragMoved(Vector2 point);

    /// <summary>The button went up while dragging: drop the piece there.</summary>
    void DragEnded(Vector2 point);

    /// <summary>The pointer is over the point with no button held.</summary>
    void Hovered(Vector2 point);
}
