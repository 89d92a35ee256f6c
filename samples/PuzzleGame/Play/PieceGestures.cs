using System.Numerics;

namespace PuzzleGame.Play;

/// <summary>
/// Turns the pointer's button and position, frame by frame, into the game's gestures: a press on a piece that
/// moves further than <see cref="DragDistance"/> drags it, a press and release in place is a click.
/// </summary>
internal sealed class PieceGestures(IGestureTarget target)
{
    /// <summary>How far, in canvas units, a held pointer moves before a press becomes a drag.</summary>
    public const float DragDistance = 24;

    private Vector2 _pressPoint;
    private int? _pressSlot;
    private bool _pressed;
    private bool _dragging;

    /// <summary>One frame of the primary button: went down, is held, went up; and the pointer's position.</summary>
    public void Update(bool wentDown, bool held, bool wentUp, Vector2 point)
    {
        if (wentDown)
        {
            _pressed = true;
            _dragging = false;
            _pressPoint = point;
            _pressSlot = target.SlotAt(point);
        }
        if (_pressed && !_dragging && _pressSlot is { } slot && Vector2.Distance(point, _pressPoint) > DragDistance)
        {
            _dragging = true;
            target.DragStarted(slot, point);
        }
        else if (_dragging && held)
        {
            target.DragMoved(point);
        }
        if (wentUp && _pressed)
        {
            _pressed = false;
            if (_dragging)
                target.DragEnded(point);
            else if (_pressSlot is { } clicked && target.SlotAt(point) == clicked)
                target.SlotClicked(clicked);
            else if (_pressSlot is null)
                target.Clicked(point);
            _dragging = false;
            _pressSlot = null;
        }
        else if (!_pressed && !held)
        {
            target.Hovered(point);
        }
    }
}
