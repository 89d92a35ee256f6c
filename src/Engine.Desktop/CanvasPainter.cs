using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>Draws the world's canvases, lowest sort order first, each element where its canvas lays it out.</summary>
internal sealed class CanvasPainter(TextPainter text, TextureCache textures)
{
    public void Paint(World world, int screenHeight)
    {
        var canvases = world.AllObjects()
            .Select(node => node.GetComponent<UICanvas>())
            .OfType<UICanvas>()
            .OrderBy(canvas => canvas.SortOrder)
            .ToList();
        var elements = canvases.SelectMany(canvas => canvas.ShownElements().Select(rect => (canvas, rect))).ToList();
        text.Prepare([.. elements.SelectMany(e => e.rect.Owner.Components.OfType<UIText>()).Where(t => t.Enabled).Select(t => t.Text)]);
        foreach (var (canvas, rect) in elements)
        {
            var box = ToWindow(canvas.ToScreen(rect.CanvasBox), screenHeight);
            foreach (var component in rect.Owner.Components)
            {
                switch (component)
                {
                    case UIImage { Enabled: true } image:
                        PaintImage(image, box, canvas.ScaleFactor);
                        break;
                    case UISlider { Enabled: true } slider:
                        PaintSlider(slider, box, canvas.ScaleFactor);
                        break;
                    case UIText { Enabled: true } label:
                        text.Draw(text.Layout(label.Text, box, label.FontSize * canvas.ScaleFactor, label.Alignment), ToColor(label.Color));
                        break;
                    case UITextInput { CaretShown: true } input:
                        PaintCaret(input, canvas, screenHeight);
                        break;
                }
            }
        }
    }

    public static Color ToColor(ColorRgba color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private void PaintImage(UIImage image, Rectangle box, float scale)
    {
        if (image.Texture is { } asset && textures.Get(asset) is { } texture)
        {
            Raylib.DrawTexturePro(texture, SourceOf(texture, box, image.Fit), box, Vector2.Zero, 0, ToColor(image.Color));
            return;
        }
        Fill(box, image.CornerRadius * scale, image.Color);
    }

    /// <summary>The part of the texture drawn: all of it, or its middle cut to the box's shape.</summary>
    private static Rectangle SourceOf(Texture2D texture, Rectangle box, ImageFit fit)
    {
        var whole = new Rectangle(0, 0, texture.Width, texture.Height);
        if (fit != ImageFit.Cover || box.Width <= 0 || box.Height <= 0)
            return whole;
        var boxShape = box.Width / box.Height;
        if ((float)texture.Width / texture.Height > boxShape)
        {
            var width = texture.Height * boxShape;
            return whole with { X = (texture.Width - width) / 2, Width = width };
        }
        var height = texture.Width / boxShape;
        return whole with { Y = (texture.Height - height) / 2, Height = height };
    }

    private static void PaintSlider(UISlider slider, Rectangle box, float scale)
    {
        var radius = slider.CornerRadius * scale;
        Fill(box, radius, slider.Color);
        if (slider.Value > 0)
            Fill(box with { Width = box.Width * slider.Value }, radius, slider.FillColor);
    }

    private void PaintCaret(UITextInput input, UICanvas canvas, int screenHeight)
    {
        if (input.TextDisplay is not { } display || display.Owner.GetComponent<UIRect>() is not { } rect)
            return;
        var box = ToWindow(canvas.ToScreen(rect.CanvasBox), screenHeight);
        var layout = text.Layout(display.Text, box, display.FontSize * canvas.ScaleFactor, display.Alignment);
        var before = display.Text[..Math.Min(input.CaretIndex, display.Text.Length)];
        var line = before.Count(c => c == '\n');
        var x = layout.Origins[line].X + text.Measure(before[(before.LastIndexOf('\n') + 1)..], layout.Size);
        var top = layout.Origins[line].Y;
        Raylib.DrawRectangleRec(new Rectangle(x, top, Math.Max(1, layout.Size / 16), layout.Size), ToColor(display.Color));
    }

    private static void Fill(Rectangle box, float radius, ColorRgba color)
    {
        if (color.A <= 0 || box.Width <= 0 || box.Height <= 0)
            return;
        var shorter = Math.Min(box.Width, box.Height);
        if (radius > 0)
            Raylib.DrawRectangleRounded(box, Math.Clamp(radius * 2 / shorter, 0, 1), 12, ToColor(color));
        else
            Raylib.DrawRectangleRec(box, ToColor(color));
    }

    /// <summary>A screen rectangle (bottom-left origin) as the window counts it (top-left origin).</summary>
    private static Rectangle ToWindow(ScreenRect rect, int screenHeight) =>
        new(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);

    private static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255);
}
