using System.Numerics;
using GameShell.Engine.Input;
using GameShell.Engine.Loop;
using GameShell.Engine.Objects;

namespace GameShell.Engine.UI;

/// <summary>
/// The primary pointer over one canvas: which element it is over, clicks (down and up on the same element),
/// leaving, and the end of typing when a press lands outside the focused text input.
/// </summary>
internal sealed class CanvasPointer
{
    private SceneObject? _hovered;
    private SceneObject? _pressed;

    public void Update(UICanvas canvas, FrameInput input)
    {
        var point = new Vector2(input.Pointer.X, input.Pointer.Y) / canvas.ScaleFactor;
        var hit = HitAt(canvas, point);
        var eventData = new PointerEvent(point, PointerButton.Primary);

        if (_hovered is not null && _hovered != hit)
            SendExit(_hovered, hit, eventData);
        _hovered = hit;

        if (input.WasPressed(PointerButton.Primary))
        {
            _pressed = hit;
            if (canvas.FocusedInput is { } focused && (hit is null || !IsWithin(hit, focused.Owner)))
                focused.Deactivate();
        }
        if (input.WasReleased(PointerButton.Primary))
        {
            if (hit is not null && hit == _pressed)
                SendClick(hit, eventData);
            _pressed = null;
        }
    }

    /// <summary>The top-most shown element under the point whose graphics take the pointer.</summary>
    private static SceneObject? HitAt(UICanvas canvas, Vector2 point)
    {
        SceneObject? hit = null;
        foreach (var rect in canvas.ShownElements())
        {
            var takesPointer = rect.Owner.Components.OfType<UIGraphic>().Any(g => g.Enabled && g.ReceivesPointer && !g.IsDestroyed);
            if (takesPointer && rect.CanvasBox.Contains(point))
                hit = rect.Owner;
        }
        return hit;
    }

    private static void SendClick(SceneObject hit, PointerEvent eventData)
    {
        for (var node = hit; node is not null; node = node.Parent)
        {
            var receivers = node.Components.OfType<IPointerClickReceiver>().ToArray();
            if (receivers.Length == 0)
                continue;
            foreach (var receiver in receivers)
                StepGuard.Run(() => receiver.OnPointerClick(eventData), receiver);
            return;
        }
    }

    /// <summary>Tells the objects the pointer was over, and is over no longer, that it left.</summary>
    private static void SendExit(SceneObject left, SceneObject? entered, PointerEvent eventData)
    {
        for (var node = left; node is not null; node = node.Parent)
        {
            if (entered is not null && IsWithin(entered, node))
                return;
            if (node.IsDestroyed)
                continue;
            foreach (var receiver in node.Components.OfType<IPointerExitReceiver>().ToArray())
                StepGuard.Run(() => receiver.OnPointerExit(eventData), receiver);
        }
    }

    /// <summary>True when <paramref name="node"/> is <paramref name="ancestor"/> or lies below it.</summary>
    private static bool IsWithin(SceneObject node, SceneObject ancestor)
    {
        for (SceneObject? at = node; at is not null; at = at.Parent)
        {
            if (at == ancestor)
                return true;
        }
        return false;
    }
}
