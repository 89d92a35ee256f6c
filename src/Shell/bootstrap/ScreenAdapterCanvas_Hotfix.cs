using GameShell.Engine.Objects;
using GameShell.Engine.Scenes;
using GameShell.Engine.UI;

namespace Game.Hotfix;

/// <summary>
/// On its first frame sets the canvas scaling on its object to the design resolution grown to the screen's
/// shape: width matched on screens taller than 16:9, height matched on all others.
/// </summary>
[OfferedToScenes]
public class ScreenAdapterCanvas_Hotfix : ObjectComponent
{
    protected override void OnFirstFrame()
    {
        var scaling = Owner.GetComponent<CanvasScaling>();
        if (scaling is null)
            return;
        var screen = Owner.World.Host.Platform.Screen;
        float w = screen.Width, h = screen.Height;
        scaling.Mode = CanvasScaleMode.ScaleWithScreenSize;
        scaling.ReferenceResolution = ScreenDesign.SizeFor(w, h);
        scaling.MatchWidthOrHeight = ScreenDesign.IsTaller(w, h) ? 0 : 1;
    }
}
