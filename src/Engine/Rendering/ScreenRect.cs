namespace GameShell.Engine.Rendering;

/// <summary>A rectangle in screen pixels, from its bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
