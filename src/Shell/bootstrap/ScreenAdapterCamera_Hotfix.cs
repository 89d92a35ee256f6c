using GameShell.Engine.Scenes;
using System.Collections;
using System.Globalization;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;

namespace Game.Hotfix;

/// <summary>
/// Sets the orthographic size of the camera on its object to half the design height in world units, one frame
/// after its first frame; later screen changes are not followed except through <see cref="ResetOrthographicSize"/>.
/// </summary>
[OfferedToScenes]
public class ScreenAdapterCamera_Hotfix : ObjectComponent
{
    private float _orthographicSize;

    /// <summary>Gives the camera the size worked out at start again, for code that changed it in between.</summary>
    public void ResetOrthographicSize()
    {
        if (Owner.GetComponent<SceneCamera>() is { } camera)
            camera.OrthographicSize = _orthographicSize;
    }

    protected override void OnFirstFrame() => StartRoutine(Adapt());

    private IEnumerator Adapt()
    {
        yield return null;
        var screen = Owner.World.Host.Platform.Screen;
        float w = screen.Width, h = screen.Height;
        var taller = ScreenDesign.IsTaller(w, h);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "ratio = {0},screenWidth = {1},screenHeight = {2}", ScreenDesign.RATIO, w, h));
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "fixedHeight = {0}", !taller));
        var design = ScreenDesign.SizeFor(w, h);
        _orthographicSize = design.Y / ScreenDesign.PIXELS_PER_UNIT * 0.5f;
        var camera = Owner.GetComponent<SceneCamera>();
        if (camera is not null)
            camera.OrthographicSize = _orthographicSize;
        // The size is written as the engine writes a two-component vector: two decimals, so 1439.9999 reads 1440.00.
        var designText = string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", design.X, design.Y);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "designResolutionSize = {0},orthographicSize = {1}", designText, camera?.OrthographicSize));
    }
}
