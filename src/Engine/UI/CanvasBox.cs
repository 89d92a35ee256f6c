using System.Numerics;

namespace GameShell.Engine.UI;

/// <summary>An axis-aligned box in canvas units, from its lower-left to its upper-right corner.</summary>
public readonly record struct CanvasBox(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;

    /// <summary>True when the point is inside or on the edge.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;
}
