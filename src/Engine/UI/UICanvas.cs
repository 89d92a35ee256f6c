using GameShell.Engine.Scenes;
using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;

namespace GameShell.Engine.UI;

/// <summary>
/// The root of a UI tree: it covers the whole screen, sizes its units by the <see cref="CanvasScaling"/> on its
/// object (one pixel per unit without one), gives pointer input to its elements each frame, and is drawn by its
/// <see cref="WorldCamera"/>. Elements are drawn parents first, children in order, so later ones lie on top.
/// </summary>
[OfferedToScenes]
public sealed class UICanvas : ObjectComponent
{
    private readonly CanvasPointer _pointer = new();
    private SceneCamera? _worldCamera;

    /// <summary>The camera that draws this canvas; null when none was given or the one given has been destroyed.</summary>
    public SceneCamera? WorldCamera
    {
        get => _worldCamera is { IsDestroyed: false } ? _worldCamera : null;
        set => _worldCamera = value;
    }

    /// <summary>Canvases are drawn by rising order, so a higher one lies on top. The default value is 0.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => Owner.GetComponent<CanvasScaling>()?.ScaleFactor(Screen) ?? 1f;

    /// <summary>The canvas's size in its own units: the screen divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>The text input that takes typing, if any.</summary>
    public UITextInput? FocusedInput { get; internal set; }

    private ScreenSize Screen => Owner.World.Host.Platform.Screen;

    /// <summary>The canvas's shown elements in drawing order (its own first); hidden ones and their children are left out.</summary>
    public IEnumerable<UIRect> ShownElements()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(Owner);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            var rect = node.GetComponent<UIRect>();
            if (rect is { Visible: false })
                continue;
            if (rect is not null)
                yield return rect;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                // A nested canvas draws its own tree.
                if (node.Children[i].GetComponent<UICanvas>() is null)
                    stack.Push(node.Children[i]);
            }
        }
    }

    /// <summary>Where a box of this canvas lies on the screen, in pixels from the bottom-left.</summary>
    public ScreenRect ToScreen(CanvasBox box)
    {
        var scale = ScaleFactor;
        return new ScreenRect(box.Min.X * scale, box.Min.Y * scale, box.Size.X * scale, box.Size.Y * scale);
    }

    protected override void OnCreated()
    {
        if (Owner.GetComponent<UIRect>() is null)
            Owner.AddComponent<UIRect>();
    }

    protected override void OnFrame() => _pointer.Update(this, Owner.World.Host.Input);
}
