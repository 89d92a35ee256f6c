namespace GameShell.Engine.Rendering;

/// <summary>A point in screen pixels, from the bottom-left corner like <see cref="ScreenRect"/>.</summary>
public readonly record struct ScreenPoint(float X, float Y);
