using System.Numerics;

namespace GameShell.Engine.UI;

/// <summary>What a pointer did over an element: where (in canvas units) and with which button.</summary>
public sealed record PointerEvent(Vector2 Position, Input.PointerButton Button);
