using GameShell.Engine.Scenes;
using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.UI;

namespace Game.Hotfix;

/// <summary>
/// On its first frame scales its UI element once so that it covers its root canvas: by height, by width, or
/// (the default) by the larger of the two, and by default never smaller than it is.
/// </summary>
[OfferedToScenes]
public class UIFullScreen_Hotfix : ObjectComponent
{
    public bool FitOnlyTheScaleIncrease = true;
    public bool IsFitHeight;
    public bool IsFitWidth;
    public bool IsFitHeightOrWidth = true;

    protected override void OnFirstFrame()
    {
        var rootCanvas = Owner.Root.GetComponent<UICanvas>();
        if (rootCanvas is null)
            return;
        if (IsFitHeight)
            FitHeight(rootCanvas);
        else if (IsFitWidth)
            FitWidth(rootCanvas);
        else if (IsFitHeightOrWidth)
            FitHeightOrWidth(rootCanvas);
    }

    private void FitHeight(UICanvas rootCanvas) => ApplyFactor(rootCanvas.Size.Y / OwnSize().Y);

    private void FitWidth(UICanvas rootCanvas) => ApplyFactor(rootCanvas.Size.X / OwnSize().X);

    private void FitHeightOrWidth(UICanvas rootCanvas)
    {
        var size = OwnSize();
        ApplyFactor(Math.Max(rootCanvas.Size.X / size.X, rootCanvas.Size.Y / size.Y));
    }

    private Vector2 OwnSize() => Owner.GetComponent<UIRect>()?.RectSize ?? Vector2.Zero;

    private void ApplyFactor(float factor)
    {
        if (FitOnlyTheScaleIncrease && !(factor > 1))
            factor = 1;
        // An element of no size cannot be fitted; its scale stays as it is.
        if (!float.IsFinite(factor))
            return;
        if (Owner.GetComponent<UIRect>() is { } rect)
            rect.Scale *= factor;
    }
}
