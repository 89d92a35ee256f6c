using GameShell.Engine.Scenes;
using System.Numerics;
using GameShell.Engine.Objects;

namespace GameShell.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle, in canvas units from the bottom-left. Each edge
/// hangs on an anchor, a fraction of the parent's size; <see cref="Size"/> is added to the span between the
/// anchors, so with both anchors at one point it is the whole size, and with anchors 0 and 1 it stretches with
/// the parent (a negative value leaves a margin). <see cref="Pivot"/> is the point of the element that sits at
/// <see cref="Position"/> from where the anchors put it, and the point its <see cref="Scale"/> grows from.
/// On the object of a <see cref="UICanvas"/> the rectangle is the canvas itself.
/// </summary>
[OfferedToScenes]
public sealed class UIRect : ObjectComponent
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>Where the lower-left edges hang, as fractions of the parent's size. The default value is (0.5, 0.5).</summary>
    public Vector2 AnchorMin { get; set; } = Middle;

    /// <summary>Where the upper-right edges hang, as fractions of the parent's size. The default value is (0.5, 0.5).</summary>
    public Vector2 AnchorMax { get; set; } = Middle;

    /// <summary>The element's own reference point, as fractions of its size. The default value is (0.5, 0.5).</summary>
    public Vector2 Pivot { get; set; } = Middle;

    /// <summary>How far the pivot sits from its anchored place, in canvas units. The default value is (0, 0).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Canvas units added to the span between the anchors. The default value is (100, 100).</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Scales the element and its children about the pivot; z is kept for callers that scale all three. The default value is (1, 1, 1).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>False hides the element and its children: they are neither drawn nor hit. The default value is true.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The element's width and height before any scale, in canvas units; never negative.</summary>
    public Vector2 RectSize
    {
        get
        {
            if (Owner.GetComponent<UICanvas>() is { } canvas)
                return canvas.Size;
            var parentSize = ParentRect?.RectSize ?? Vector2.Zero;
            return Vector2.Max(Vector2.Zero, (AnchorMax - AnchorMin) * parentSize + Size);
        }
    }

    /// <summary>The canvas this element belongs to: on its own object or the nearest above; null outside any canvas.</summary>
    public UICanvas? Canvas
    {
        get
        {
            for (var node = Owner; node is not null; node = node.Parent)
            {
                if (node.GetComponent<UICanvas>() is { } canvas)
                    return canvas;
            }
            return null;
        }
    }

    /// <summary>The rectangle as drawn, every scale above applied, in canvas units from the canvas's bottom-left.</summary>
    public CanvasBox CanvasBox
    {
        get
        {
            var size = RectSize;
            var lower = ToCanvas(-Pivot * size);
            var upper = ToCanvas((Vector2.One - Pivot) * size);
            return new CanvasBox(Vector2.Min(lower, upper), Vector2.Max(lower, upper));
        }
    }

    /// <summary>True when every element from this one up to its canvas is visible.</summary>
    public bool IsShown
    {
        get
        {
            for (UIRect? rect = this; rect is not null; rect = rect.ParentRect)
            {
                if (!rect.Visible)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The element this one is laid out in; null on a canvas or outside any canvas.</summary>
    internal UIRect? ParentRect
    {
        get
        {
            if (Owner.GetComponent<UICanvas>() is not null)
                return null;
            for (var node = Owner.Parent; node is not null; node = node.Parent)
            {
                if (node.GetComponent<UIRect>() is { } rect)
                    return rect;
            }
            return null;
        }
    }

    /// <summary>Maps a point given from this element's pivot, in its own unscaled units, to canvas units.</summary>
    private Vector2 ToCanvas(Vector2 point)
    {
        if (Owner.GetComponent<UICanvas>() is not null)
            return point + Pivot * RectSize;
        var parent = ParentRect;
        if (parent is null)
            return Position + point * new Vector2(Scale.X, Scale.Y);
        var parentSize = parent.RectSize;
        var anchored = -parent.Pivot * parentSize + Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * parentSize;
        return parent.ToCanvas(anchored + Position + point * new Vector2(Scale.X, Scale.Y));
    }
}
