/*
 * Checks the components that fit the camera, the canvas and full-screen elements to the screen,
 * and the one that keeps an object across scene loads. Each test sets the headless renderer's
 * screen size, adds the component to an object in the host's world and runs frames, since the
 * fitting happens there and not when the component is added. The camera and canvas tests share one
 * rule: 1080 x 1920 is the design size, and the side with room to spare grows to the screen's
 * ratio.
 */
using System.Numerics;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

[Collection(ProcessWide.Name)]
public sealed class ScreenAdaptationTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private void Screen(int width, int height) => ((HeadlessRenderer)_host.Host.Renderer).Screen = new ScreenSize(width, height);

    /// <summary>
    /// Screens taller than 1920 / 1080 keep the width: 1080 x 2400 gives a design height of 2400
    /// and a size of 2400 / 2 / 100 = 12. Others keep the height: 1536 x 2048 gives a width of 1920
    /// * 1536 / 2048 = 1440 and a size of 9.6. An equal ratio, as with 540 x 960, counts as fixed
    /// height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "True", 1080f, 1920f, 9.6f)]
    [InlineData(1080, 2400, "False", 1080f, 2400f, 12f)]
    [InlineData(1536, 2048, "True", 1440f, 1920f, 9.6f)]
    [InlineData(540, 960, "True", 1080f, 1920f, 9.6f)]
    public void The_camera_takes_half_the_design_height_one_frame_after_its_first_frame(
        int width, int height, string fixedHeight, float designWidth, float designHeight, float size)
    {
        Screen(width, height);
        var cameraObject = _host.Host.World.CreateObject("camera");
        var camera = cameraObject.AddComponent<SceneCamera>();
        var adapter = cameraObject.AddComponent<ScreenAdapterCamera_Hotfix>();

        _host.Frame();
        // After the first frame the camera still has its size of 5; the adapter sets it in the
        // second.
        Assert.Equal(5f, camera.OrthographicSize);
        _host.Frame();
        Assert.Equal(size, camera.OrthographicSize, 5);

        var log = _host.Log.Messages(LogSeverity.Info);
        // Formatted with the invariant culture so that the expected text has a decimal point
        // whatever the machine's culture is.
        Assert.Contains(FormattableString.Invariant($"ratio = 1.7777778,screenWidth = {width},screenHeight = {height}"), log);
        Assert.Contains($"fixedHeight = {fixedHeight}", log);
        Assert.Contains(FormattableString.Invariant($"designResolutionSize = ({designWidth:F2}, {designHeight:F2}),orthographicSize = {size}"), log);

        camera.OrthographicSize = 3;
        // Takes effect at once, with no frame in between.
        adapter.ResetOrthographicSize();
        Assert.Equal(size, camera.OrthographicSize, 5);
    }

    /// <summary>
    /// A match of 1 follows the height and 0 the width. Only 1080 x 2400 is taller than the design
    /// ratio, so only that row expects 0. Unlike the camera, the canvas is ready after one frame.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080f, 1920f, 1f)]
    [InlineData(1080, 2400, 1080f, 2400f, 0f)]
    [InlineData(1536, 2048, 1440f, 1920f, 1f)]
    public void The_canvas_takes_the_design_size_grown_to_the_screen_and_matches_width_only_on_taller_screens(
        int width, int height, float referenceWidth, float referenceHeight, float match)
    {
        Screen(width, height);
        var canvasObject = _host.Host.World.CreateObject("canvas");
        canvasObject.AddComponent<UICanvas>();
        var scaling = canvasObject.AddComponent<CanvasScaling>();
        canvasObject.AddComponent<ScreenAdapterCanvas_Hotfix>();

        _host.Frame();

        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, scaling.Mode);
        // Single precision: 1536 / (2048 / 1920) is 1439.9999.
        Assert.Equal(referenceWidth, scaling.ReferenceResolution.X, 0.001f);
        Assert.Equal(referenceHeight, scaling.ReferenceResolution.Y, 0.001f);
        Assert.Equal(match, scaling.MatchWidthOrHeight);
    }

    /// <summary>
    /// Builds an element of the given size on its own canvas on a 1080 x 2400 screen. The flags are
    /// set before any frame runs, because the component reads them when it fits the element.
    /// </summary>
    private UIRect FullScreenElement(float width, float height, Action<UIFullScreen_Hotfix>? flags = null)
    {
        Screen(1080, 2400);
        var root = _host.Host.World.CreateObject("canvas");
        root.AddComponent<UICanvas>();
        var element = root.CreateChild("background");
        var rect = element.AddComponent<UIRect>();
        rect.Size = new Vector2(width, height);
        var fit = element.AddComponent<UIFullScreen_Hotfix>();
        flags?.Invoke(fit);
        return rect;
    }

    /// <summary>
    /// The factor is the larger of 1080 / width and 2400 / height: for 1080 x 1920 these are 1 and
    /// 1.25, so 1.25. For 1200 x 2600 both are below 1, so the scale stays 1, as it does for an
    /// element without size.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 1.25f)]
    [InlineData(540f, 2400f, 2f)]
    [InlineData(1200f, 2600f, 1f)]
    [InlineData(0f, 0f, 1f)]
    public void Full_screen_scales_by_the_larger_ratio_once_and_never_shrinks_by_default(float width, float height, float factor)
    {
        var rect = FullScreenElement(width, height);
        // Several frames, to show that the factor is applied once and does not build up.
        _host.Frames(3);
        Assert.Equal(new Vector3(factor), rect.Scale);
    }

    [Fact]
    public void Full_screen_flags_height_first_then_width_and_may_shrink_when_told()
    {
        // For 540 x 1920 the width needs 2 and the height 1.25. With both flags set the height
        // wins, so 1.25; with only the width flag it is 2. The 2160 x 4800 element needs 0.5
        // either way and gets it because shrinking is allowed.
        var byHeight = FullScreenElement(540, 1920, fit => fit.IsFitWidth = fit.IsFitHeight = true);
        var byWidth = FullScreenElement(540, 1920, fit => fit.IsFitWidth = true);
        var shrunk = FullScreenElement(2160, 4800, fit => fit.FitOnlyTheScaleIncrease = false);
        var none = FullScreenElement(540, 1920, fit => fit.IsFitHeightOrWidth = false);

        _host.Frame();

        Assert.Equal(new Vector3(1.25f), byHeight.Scale);
        Assert.Equal(new Vector3(2f), byWidth.Scale);
        Assert.Equal(new Vector3(0.5f), shrunk.Scale);
        Assert.Equal(Vector3.One, none.Scale);
    }

    [Fact]
    public void Full_screen_outside_a_canvas_does_nothing()
    {
        var element = _host.Host.World.CreateObject("loose");
        var rect = element.AddComponent<UIRect>();
        element.AddComponent<UIFullScreen_Hotfix>();
        _host.Frame();
        Assert.Equal(Vector3.One, rect.Scale);
    }

    [Fact]
    public void DontDestroy_keeps_its_object_when_another_scene_loads()
    {
        var world = _host.Host.World;
        var kept = world.CreateObject("kept");
        kept.AddComponent<DontDestroy_Hotfix>();
        // The comparison object: it shows that the load really destroys what is not marked.
        var dropped = world.CreateObject("dropped");
        _host.Host.Scenes.AddSource(new GameShell.Engine.Scenes.CodeSceneSource().Register("next", _ => { }));

        _host.Host.Scenes.Load("next");

        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
    }
}
