using GameShell.Engine.Rendering;
using GameShell.Engine.UI;

namespace GameShell.Engine.Desktop;

/// <summary>
/// One thing a frame draws, in window pixels from the top-left. Steps compare by value, so a frame that would
/// draw exactly what the last one drew can be left out.
/// </summary>
internal abstract record DrawStep;

/// <summary>A rectangle of colour, or of a texture tinted by it; <see cref="Fallback"/> stands in for a texture that cannot be drawn.</summary>
internal sealed record ImageStep(WindowBox Box, ColorRgba Color, TextureAsset? Texture, ColorRgba Fallback, ImageFit Fit, float Radius) : DrawStep;

/// <summary>A bar's track and its filled part.</summary>
internal sealed record SliderStep(WindowBox Box, ColorRgba Track, ColorRgba Fill, float Value, float Radius) : DrawStep;

/// <summary>Text laid out in a box.</summary>
internal sealed record TextStep(WindowBox Box, string Text, float Size, TextAlignment Alignment, ColorRgba Color, bool WordWrap) : DrawStep;

/// <summary>The caret of a text input, after <see cref="Index"/> characters of the text shown in the box.</summary>
internal sealed record CaretStep(WindowBox Box, string Text, int Index, float Size, TextAlignment Alignment, ColorRgba Color) : DrawStep;

/// <summary>A rectangle in window pixels from the top-left.</summary>
internal readonly record struct WindowBox(float X, float Y, float Width, float Height);
