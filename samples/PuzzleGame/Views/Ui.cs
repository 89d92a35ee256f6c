using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;

namespace PuzzleGame.Views;

/// <summary>Small makers of UI elements, so that the views read as layouts.</summary>
internal static class Ui
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>An element hung on one point of its parent (<paramref name="anchor"/>), by the same point of itself.</summary>
    public static UIRect At(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        parent.CreateChild(name).AddComponent<UIRect>(rect =>
        {
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
            rect.Position = position;
            rect.Size = size;
        });

    /// <summary>An element covering its parent, less <paramref name="margin"/> on every side.</summary>
    public static UIRect Fill(SceneObject parent, string name, float margin = 0) =>
        parent.CreateChild(name).AddComponent<UIRect>(rect =>
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Size = new Vector2(-2 * margin);
        });

    /// <summary>A colour or picture filling the element; it takes the pointer only when <paramref name="hit"/>.</summary>
    public static UIImage Image(UIRect rect, ColorRgba color, float cornerRadius = 0, TextureAsset? texture = null, bool hit = false)
    {
        var image = rect.Owner.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Texture = texture;
        image.ReceivesPointer = hit;
        return image;
    }

    public static UIText Text(UIRect rect, string text, float fontSize, ColorRgba color, TextAlignment alignment = TextAlignment.Center)
    {
        var label = rect.Owner.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.ReceivesPointer = false;
        return label;
    }

    /// <summary>A rounded button: its face in <paramref name="face"/>, a centred label, and the handler.</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, ColorRgba face, string label, ColorRgba labelColor, Action onClick)
    {
        var rect = At(parent, name, Middle, position, size);
        Image(rect, face, size.Y / 2, hit: true);
        Text(Fill(rect.Owner, "Label"), label, size.Y * 0.36f, labelColor);
        var button = rect.Owner.AddComponent<UIButton>();
        button.Clicked += onClick;
        return button;
    }

    /// <summary>The label text of a button made by <see cref="Button"/>.</summary>
    public static UIText LabelOf(UIButton button) => button.Owner.Children[0].GetComponent<UIText>()!;

    public static void Show(ObjectComponent element, bool shown)
    {
        if (element.Owner.GetComponent<UIRect>() is { } rect)
            rect.Visible = shown;
    }
}
