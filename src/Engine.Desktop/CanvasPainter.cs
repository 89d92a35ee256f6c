/*
 * Splits a frame into deciding and drawing. Plan reads the world and returns steps already in
 * window pixels, without touching the painters passed to the constructor; Draw sees only those
 * steps and needs an open window. DesktopWindow compares each plan with the last one and may skip
 * Draw, so whatever affects the picture has to be carried in a step's values.
 */
using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>
/// Turns the world's canvases into draw steps (lowest sort order first, each element where its canvas lays it
/// out), and draws steps.
/// </summary>
internal sealed class CanvasPainter(TextPainter text, TextureCache textures)
{
    public List<DrawStep> Plan(World world, int screenHeight)
    {
        var steps = new List<DrawStep>();
        // OfType drops the nulls of objects without a canvas. OrderBy is stable, so canvases of
        // equal SortOrder keep the order AllObjects gave them.
        var canvases = world.AllObjects()
            .Select(node => node.GetComponent<UICanvas>())
            .OfType<UICanvas>()
            .OrderBy(canvas => canvas.SortOrder);
        foreach (var canvas in canvases)
        {
            // Font sizes and corner radii are multiplied by this, while boxes are converted by
            // ToScreen.
            var scale = canvas.ScaleFactor;
            foreach (var rect in canvas.ShownElements())
            {
                // The vertical axis flips here: on a screen 960 high, a box with Y 100 and height
                // 50 gets its top at 960 - 100 - 50 = 810.
                var box = ToWindow(canvas.ToScreen(rect.CanvasBox), screenHeight);
                foreach (var component in rect.Owner.Components)
                {
                    // Disabled components and unknown kinds give null and add no step. The caret
                    // takes its box, size and colour from the input's display text, so it needs a
                    // UIRect on that text's owner.
                    DrawStep? step = component switch
                    {
                        UIImage { Enabled: true } image => new ImageStep(box, image.Color, image.Texture, image.FallbackColor ?? image.Color, image.Fit,
                            image.CornerRadius * scale),
                        UISlider { Enabled: true } slider => new SliderStep(box, slider.Color, slider.FillColor, slider.Value, slider.CornerRadius * scale),
                        UIText { Enabled: true } label => new TextStep(box, label.Text, label.FontSize * scale, label.Alignment, label.Color, label.WordWrap),
                        UITextInput { CaretShown: true, TextDisplay: { } display } input when display.Owner.GetComponent<UIRect>() is { } shown =>
                            new CaretStep(ToWindow(canvas.ToScreen(shown.CanvasBox), screenHeight), display.Text, input.CaretIndex,
                                display.FontSize * scale, display.Alignment, display.Color),
                        _ => null,
                    };
                    if (step is not null)
                        steps.Add(step);
                }
            }
        }
        return steps;
    }

    public void Draw(IReadOnlyList<DrawStep> steps)
    {
        var texts = new List<TextStep>();
        foreach (var step in steps)
        {
            if (step is TextStep label)
                texts.Add(label);
        }
        // Prepare gets the texts of the whole frame in one call, before the first step is drawn.
        text.Prepare(texts);
        foreach (var step in steps)
        {
            switch (step)
            {
                case ImageStep image:
                    DrawImage(image);
                    break;
                case SliderStep slider:
                    Fill(slider.Box, slider.Radius, slider.Track);
                    // The fill is the track's box with its width scaled: 200 wide at value 0.25
                    // fills 50. At 0 only the track shows.
                    if (slider.Value > 0)
                        Fill(slider.Box with { Width = slider.Box.Width * slider.Value }, slider.Radius, slider.Fill);
                    break;
                case TextStep label:
                    text.Draw(text.Layout(label.Text, ToRectangle(label.Box), label.Size, label.Alignment, label.WordWrap), ToColor(label.Color));
                    break;
                case CaretStep caret:
                    DrawCaret(caret);
                    break;
            }
        }
        // Not reached on frames DesktopWindow skips, since those never call Draw.
        textures.EndFrame();
    }

    public static Color ToColor(ColorRgba color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private void DrawImage(ImageStep image)
    {
        if (image.Texture is not { } asset)
        {
            Fill(image.Box, image.Radius, image.Color);
            return;
        }
        // Without a usable texture the box is filled with the fallback, which Plan sets to the
        // image's own colour when none was given.
        if (textures.Get(asset) is not { } texture)
        {
            Fill(image.Box, image.Radius, image.Fallback);
            return;
        }
        var box = ToRectangle(image.Box);
        Raylib.DrawTexturePro(texture, SourceOf(texture, box, image.Fit), box, Vector2.Zero, 0, ToColor(image.Color));
    }

    /// <summary>The part of the texture drawn: all of it, or its middle cut to the box's shape.</summary>
    private static Rectangle SourceOf(Texture2D texture, Rectangle box, ImageFit fit)
    {
        var whole = new Rectangle(0, 0, texture.Width, texture.Height);
        // An empty box also returns here, which keeps the divisions below from dividing by zero.
        if (fit != ImageFit.Cover || box.Width <= 0 || box.Height <= 0)
            return whole;
        var boxShape = box.Width / box.Height;
        // Texture wider than the box: 200x100 into a square box keeps a width of 100 from X 50.
        if ((float)texture.Width / texture.Height > boxShape)
        {
            var width = texture.Height * boxShape;
            return whole with { X = (texture.Width - width) / 2, Width = width };
        }
        // Texture taller than the box: 100x200 into a 200x100 box keeps a height of 50 from Y 75.
        var height = texture.Width / boxShape;
        return whole with { Y = (texture.Height - height) / 2, Height = height };
    }

    private void DrawCaret(CaretStep caret)
    {
        var layout = text.Layout(caret.Text, ToRectangle(caret.Box), caret.Size, caret.Alignment);
        // An index past the end puts the caret after the last character.
        var before = caret.Text[..Math.Min(caret.Index, caret.Text.Length)];
        var line = before.Count(c => c == '\n');
        var x = layout.Origins[line].X + text.Measure(before[(before.LastIndexOf('\n') + 1)..], layout.Size);
        var top = layout.Origins[line].Y;
        // A sixteenth of the laid-out text size, but at least one pixel wide: size 48 gives 3.
        Raylib.DrawRectangleRec(new Rectangle(x, top, Math.Max(1, layout.Size / 16), layout.Size), ToColor(caret.Color));
    }

    private static void Fill(WindowBox box, float radius, ColorRgba color)
    {
        // Returning on an empty box also keeps the division by the shorter side valid.
        if (color.A <= 0 || box.Width <= 0 || box.Height <= 0)
            return;
        var shorter = Math.Min(box.Width, box.Height);
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a 100x40 box
        // gives 0.5, and 20 or more gives 1, fully round ends.
        if (radius > 0)
            Raylib.DrawRectangleRounded(ToRectangle(box), Math.Clamp(radius * 2 / shorter, 0, 1), 12, ToColor(color));
        else
            Raylib.DrawRectangleRec(ToRectangle(box), ToColor(color));
    }

    /// <summary>A screen rectangle (bottom-left origin) as the window counts it (top-left origin).</summary>
    private static WindowBox ToWindow(ScreenRect rect, int screenHeight) =>
        new(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);

    private static Rectangle ToRectangle(WindowBox box) => new(box.X, box.Y, box.Width, box.Height);

    /// <summary>
    /// Channels outside 0 to 1 are clamped first, so the cast cannot wrap: 1.2 becomes 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255);
}
