/*
 * Checks where canvas elements end up, how the canvas scales with the screen, which elements are
 * shown, and a few rules of components such as value clamping and set-up order. Canvas sets the
 * screen size and creates a root object with a canvas, and Element hangs a rect with given
 * anchors, pivot, position and size under a parent. Boxes, sizes and scale factors are then read
 * straight from the components. No test here runs a frame, so these values have to be right as
 * soon as a property is set.
 */
using System.Numerics;
using Engine.Tests.Support;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;

namespace Engine.Tests.UI;

[Collection(ProcessWide.Name)]
public sealed class UILayoutTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private HeadlessRenderer Window => (HeadlessRenderer)_host.Host.Renderer;

    private SceneObject Canvas(int width = 1000, int height = 2000)
    {
        Window.Screen = new ScreenSize(width, height);
        var root = _host.Host.World.CreateObject("canvas");
        root.AddComponent<UICanvas>();
        return root;
    }

    private static UIRect Element(SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = parent.CreateChild("element").AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.Position = position;
        rect.Size = size;
        return rect;
    }

    /// <summary>
    /// The last two vectors of each row are the expected lower-left and upper-right corners on a
    /// 1000 × 2000 canvas. Size is added to the span between the anchors: in the stretched row the
    /// width is 1000 - 40 = 960, centred, hence 20 to 980. In the last row the anchors alone give
    /// 250 to 750.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // Both anchors at the centre: the size is the whole size, the pivot at the centre.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(400, 950), new(600, 1050) },
        // Stretched with a 20-unit margin all round.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new(20, 20), new(980, 1980) },
        // Hung on the top-right corner by its own top-right corner, moved in by 10.
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new(890, 1940), new(990, 1990) },
        // Bottom strip across the width, pivot at its bottom edge, lifted by 30.
        { new(0.25f, 0), new(0.75f, 0), new(0.5f, 0), new(0, 30), new(0, 40), new(250, 30), new(750, 70) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_an_element_in_its_canvas(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector2 min, Vector2 max)
    {
        var rect = Element(Canvas(), anchorMin, anchorMax, pivot, position, size);
        Assert.Equal(new CanvasBox(min, max), rect.CanvasBox);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_scale_about_its_pivot()
    {
        var parent = Element(Canvas(), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        // The parent covers (300, 900) to (700, 1100). The child's anchors take the left half of
        // its width and all of its height, so a zero Size gives 200 × 200.
        var child = Element(parent.Owner, Vector2.Zero, new(0.5f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Vector2(200, 200), child.RectSize);
        Assert.Equal(new CanvasBox(new(300, 900), new(500, 1100)), child.CanvasBox);

        // Scaling works about the parent's pivot at (500, 1000): the child's lower-left corner,
        // 200 left of and 100 below it, moves to (100, 800). RectSize stays in the element's own
        // units, so it does not change.
        parent.Scale = new Vector3(2);

        Assert.Equal(new Vector2(200, 200), child.RectSize);
        Assert.Equal(new CanvasBox(new(100, 800), new(500, 1200)), child.CanvasBox);
    }

    /// <summary>
    /// The factor is (width / 1080)^(1 - match) × (height / 1920)^match. For 1080 × 960 at match
    /// 0.5 that is the square root of 1 × 0.5, about 0.7071, where a plain average would give 0.75.
    /// The empty screen must yield 1 / 1920, as if it were one pixel high, and not zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(0, 0, 1f, 0.00052083336f)]
    public void Scaling_with_the_screen_blends_width_and_height_on_a_log_scale(int width, int height, float match, float factor)
    {
        var root = Canvas(width, height);
        var scaling = root.AddComponent<CanvasScaling>();
        scaling.Mode = CanvasScaleMode.ScaleWithScreenSize;
        scaling.ReferenceResolution = new Vector2(1080, 1920);
        scaling.MatchWidthOrHeight = match;

        var canvas = root.GetComponent<UICanvas>()!;
        Assert.Equal(factor, canvas.ScaleFactor, 5);
        // A factor of zero would make the canvas size infinite or NaN, so the empty screen must
        // still give finite numbers.
        Assert.True(float.IsFinite(canvas.Size.X) && float.IsFinite(canvas.Size.Y));
    }

    [Fact]
    public void A_canvas_covers_the_screen_and_maps_its_units_to_pixels()
    {
        var root = Canvas(540, 960);
        var scaling = root.AddComponent<CanvasScaling>();
        scaling.Mode = CanvasScaleMode.ScaleWithScreenSize;
        scaling.ReferenceResolution = new Vector2(1080, 1920);
        var canvas = root.GetComponent<UICanvas>()!;
        var rect = Element(root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 200), new(50, 60));

        Assert.Equal(new Vector2(1080, 1920), canvas.Size);
        // The root got no rect of its own in the set-up: the canvas brings one, and it spans the
        // whole canvas.
        Assert.Equal(new Vector2(1080, 1920), root.GetComponent<UIRect>()!.RectSize);
        // The screen is half the reference size, so each unit is half a pixel: position (100, 200)
        // and size (50, 60) become (50, 100) and (25, 30).
        Assert.Equal(new ScreenRect(50, 100, 25, 30), canvas.ToScreen(rect.CanvasBox));
    }

    [Fact]
    public void Hidden_elements_and_their_children_leave_the_drawing_order()
    {
        var root = Canvas();
        var first = Element(root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var inner = Element(first.Owner, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var second = Element(root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var canvasRect = root.GetComponent<UIRect>()!;
        var canvas = root.GetComponent<UICanvas>()!;

        // Order is depth first: a parent, then its children, then the next sibling. The canvas's
        // own rect leads the list.
        Assert.Equal([canvasRect, first, inner, second], canvas.ShownElements());
        first.Visible = false;
        Assert.Equal([canvasRect, second], canvas.ShownElements());
        // The inner element's own Visible was not touched; it is hidden through its parent.
        Assert.False(inner.IsShown);
    }

    [Fact]
    public void A_canvas_loses_a_destroyed_camera()
    {
        var canvas = Canvas().GetComponent<UICanvas>()!;
        var camera = _host.Host.World.CreateObject("camera").AddComponent<SceneCamera>();
        canvas.WorldCamera = camera;
        camera.Owner.Destroy();
        Assert.Null(canvas.WorldCamera);
    }

    /// <summary>
    /// Math.Clamp returns NaN for NaN, so clamping alone would not meet the last row.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_slider_keeps_its_value_between_0_and_1(float given, float kept)
    {
        var slider = _host.Add<UISlider>();
        slider.Value = given;
        Assert.Equal(kept, slider.Value);
    }

    [Fact]
    public void Set_up_values_are_in_place_before_the_creation_step()
    {
        var seen = _host.Host.World.CreateObject("probe").AddComponent<SeesItsLabel>(probe => probe.Label = "from the scene");
        Assert.Equal("from the scene", seen.SeenAtCreation);
    }

    /// <summary>
    /// Copies Label during the creation step. If the set-up callback ran after OnCreated,
    /// SeenAtCreation would keep its default and the test would fail.
    /// </summary>
    private sealed class SeesItsLabel : ObjectComponent
    {
        public string Label { get; set; } = "";

        public string SeenAtCreation { get; private set; } = "";

        protected override void OnCreated() => SeenAtCreation = Label;
    }
}
