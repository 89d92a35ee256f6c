/*
 * Feeds clicks, text, keys and wheel turns into the headless renderer and checks what FrameInput
 * reports once a frame has run. Input is queued first, _host.Frame() then takes it in, and the
 * state stays readable until the next Frame(). Presses, releases, typed text and wheel turns last
 * one frame, while held keys and the pointer position carry over. The probe components record what
 * input looks like inside their first frame step, which a test could not see from outside.
 */
using Engine.Tests.Support;
using GameShell.Engine.Input;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;

namespace Engine.Tests.Input;

[Collection(ProcessWide.Name)]
public sealed class FrameInputTests : IDisposable
{
    private readonly TestHost _host = new();

    private HeadlessRenderer Renderer => (HeadlessRenderer)_host.Host.Renderer;

    private FrameInput Input => _host.Host.Input;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_click_reaches_a_component_created_in_the_same_frame_in_its_first_frame_step()
    {
        var earlier = _host.Add<ClickProbe>("earlier");
        ClickProbe? created = null;
        Renderer.Click(new ScreenPoint(120, 300));
        // The component is created by a posted action, so it does not exist until the frame runs.
        // It must still see the click, which means posted work, input and first frame steps all
        // fall within one Frame().
        _host.Host.MainThread.Post(() => created = _host.Add<ClickProbe>("created"));
        _host.Frame();

        Assert.Equal((new ScreenPoint(120, 300), true, true), created!.SeenInFirstFrame);
        Assert.Equal((new ScreenPoint(120, 300), true, true), earlier.SeenInFirstFrame);
        // Press and release came in the same frame: both are reported, but the button ends up not
        // held.
        Assert.False(Input.IsHeld(PointerButton.Primary));

        _host.Frame();
        Assert.False(Input.WasPressed(PointerButton.Primary));
        Assert.False(Input.WasReleased(PointerButton.Primary));
        Assert.Equal(new ScreenPoint(120, 300), Input.Pointer);
    }

    [Fact]
    public void Typed_text_of_any_script_arrives_whole_in_one_frame_and_is_gone_the_next()
    {
        Renderer.Type("héllo ");
        // The second call adds to the first within the frame. The text mixes characters outside
        // the 16-bit range and a combining accent, which must come through neither split nor
        // composed.
        Renderer.Type("中文 🧩 e\u0301");
        var probe = _host.Add<TextProbe>();
        _host.Frame();
        Assert.Equal("héllo 中文 🧩 e\u0301", probe.SeenInFirstFrame);

        _host.Frame();
        Assert.Equal("", Input.TypedText);
    }

    // "v" is a key going down, "^" going up; each string is what happens during one frame.
    [Theory]
    [InlineData("v", "", false, true, false)]
    [InlineData("v", "^", false, false, true)]
    [InlineData("v", "v", false, true, false)]
    [InlineData("", "v^", true, false, true)]
    [InlineData("", "^", false, false, false)]
    [InlineData("v^", "v", true, true, false)]
    [InlineData("", "v^v", true, true, true)]
    public void Keys_report_what_happened_in_the_frame_and_stay_held_until_released(
        string firstFrame, string secondFrame, bool pressed, bool held, bool released)
    {
        // The expected values describe the second frame alone. For "v" then "v" the key is held
        // already, so the repeat is no new press: false, true, false. For "" then "^" nothing was
        // held, so no release is reported. For "" then "v^v" the key is pressed, released and held
        // at the end: true, true, true.
        foreach (var events in new[] { firstFrame, secondFrame })
        {
            Renderer.QueueInput(input =>
            {
                foreach (var change in events)
                {
                    if (change == 'v')
                        input.PressKey(InputKey.Enter);
                    else
                        input.ReleaseKey(InputKey.Enter);
                }
            });
            _host.Frame();
        }

        Assert.Equal((pressed, held, released),
            (Input.WasPressed(InputKey.Enter), Input.IsHeld(InputKey.Enter), Input.WasReleased(InputKey.Enter)));
        Assert.False(Input.IsHeld(InputKey.Space));
    }

    [Fact]
    public void Wheel_turns_add_up_within_a_frame_and_start_from_zero_the_next()
    {
        Renderer.QueueInput(input =>
        {
            input.TurnWheel(1);
            input.TurnWheel(float.NaN);
            input.TurnWheel(0.5f);
        });
        // A separately queued action adds to the same frame: 1 + 0.5 - 3 = -1.5. The NaN turn must
        // be dropped, since adding it would make the whole sum NaN.
        Renderer.QueueInput(input => input.TurnWheel(-3));
        _host.Frame();
        Assert.Equal(-1.5f, Input.Wheel);

        _host.Frame();
        Assert.Equal(0f, Input.Wheel);
    }

    private sealed class ClickProbe : ObjectComponent
    {
        public (ScreenPoint Pointer, bool Pressed, bool Released) SeenInFirstFrame { get; private set; }

        protected override void OnFirstFrame()
        {
            var input = Owner.World.Host.Input;
            SeenInFirstFrame = (input.Pointer, input.WasPressed(PointerButton.Primary), input.WasReleased(PointerButton.Primary));
        }
    }

    private sealed class TextProbe : ObjectComponent
    {
        public string? SeenInFirstFrame { get; private set; }

        protected override void OnFirstFrame() => SeenInFirstFrame = Owner.World.Host.Input.TypedText;
    }
}
