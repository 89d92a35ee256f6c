/*
 * Exercises buttons and text fields on a canvas by feeding pointer and key input to a headless
 * window. The constructor puts a canvas on a 1000 × 1000 screen, and the helpers hang boxes and
 * text fields under that shared root. Input is queued on the window and takes effect when the host
 * runs a frame, so the helpers for clicks, keys and typing pair the two, and assertions come after
 * the frame. No scaling component is added, which lets the tests use a box's canvas coordinates
 * directly as click coordinates.
 */
using System.Numerics;
using Engine.Tests.Support;
using GameShell.Engine.Input;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;

namespace Engine.Tests.UI;

[Collection(ProcessWide.Name)]
public sealed class UIInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host, its world and the
    /// canvas are not shared between cases.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly SceneObject _root;

    public UIInputTests()
    {
        Window.Screen = new ScreenSize(1000, 1000);
        _root = _host.Host.World.CreateObject("canvas");
        _root.AddComponent<UICanvas>();
    }

    public void Dispose() => _host.Dispose();

    private HeadlessRenderer Window => (HeadlessRenderer)_host.Host.Renderer;

    /// <summary>A 200 × 100 element with an image, its lower-left corner at (x, y).</summary>
    private SceneObject Box(SceneObject parent, float x, float y)
    {
        var node = parent.CreateChild("box");
        var rect = node.AddComponent<UIRect>();
        // With anchors and pivot all at zero, Position is the lower-left corner and Size the whole
        // size: Box(_root, 150, 150) covers x 150 to 350 and y 150 to 250.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Position = new Vector2(x, y);
        rect.Size = new Vector2(200, 100);
        node.AddComponent<UIImage>();
        return node;
    }

    private void Click(float x, float y)
    {
        Window.Click(new ScreenPoint(x, y));
        _host.Frame();
    }

    private void Keys(params InputKey[] keys)
    {
        foreach (var key in keys)
        {
            // Press and release are queued together, so the key goes down and up within one frame.
            // One frame per key keeps a sequence such as Left, Left as two separate strokes.
            Window.QueueInput(input =>
            {
                input.PressKey(key);
                input.ReleaseKey(key);
            });
            _host.Frame();
        }
    }

    private void Type(string text)
    {
        Window.Type(text);
        _host.Frame();
    }

    [Fact]
    public void A_click_reaches_the_top_most_button_under_the_pointer_and_only_while_interactable()
    {
        var below = Box(_root, 100, 100).AddComponent<UIButton>();
        var above = Box(_root, 150, 150).AddComponent<UIButton>();
        int belowClicks = 0, aboveClicks = 0;
        below.Clicked += () => belowClicks++;
        above.Clicked += () => aboveClicks++;
        _host.Frame();

        // The first click goes to the upper button and the second, at (110, 110), touches only the
        // lower one. The third adds to neither count, because switching off the upper button does
        // not hand its clicks to the one behind. The fourth is outside both boxes.
        Click(200, 200);
        Click(110, 110);
        above.Interactable = false;
        Click(200, 200);
        Click(900, 900);

        Assert.Equal(1, belowClicks);
        Assert.Equal(1, aboveClicks);
    }

    [Fact]
    public void A_click_on_a_label_that_takes_no_pointer_lands_on_the_button_behind_it_and_one_on_a_child_bubbles_up()
    {
        var buttonObject = Box(_root, 100, 100);
        var button = buttonObject.AddComponent<UIButton>();
        var label = Box(buttonObject, 0, 0);
        // The label covers the whole button and lies over it, so the click at (150, 150) can reach
        // the button only if the label lets the pointer through.
        label.GetComponent<UIImage>()!.ReceivesPointer = false;
        var icon = Box(buttonObject, 0, 0);
        // Shrunk to 20 × 20, the icon covers 100 to 120 on both axes: (105, 105) hits it and (150,
        // 150) misses it. It still takes the pointer but has no button of its own, so its click
        // has to climb to the parent.
        icon.GetComponent<UIRect>()!.Size = new Vector2(20, 20);
        var clicks = 0;
        button.Clicked += () => clicks++;
        _host.Frame();

        Click(150, 150);
        Click(105, 105);

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_on_one_button_and_a_release_on_another_clicks_neither()
    {
        var first = Box(_root, 0, 0).AddComponent<UIButton>();
        var second = Box(_root, 500, 500).AddComponent<UIButton>();
        var clicks = 0;
        first.Clicked += () => clicks++;
        second.Clicked += () => clicks++;
        _host.Frame();

        // Press and release go into separate frames with the pointer moved in between. (50, 50) is
        // inside the first box and (550, 550) inside the second.
        Window.QueueInput(input =>
        {
            input.MovePointer(new ScreenPoint(50, 50));
            input.PressButton(PointerButton.Primary);
        });
        _host.Frame();
        Window.QueueInput(input =>
        {
            input.MovePointer(new ScreenPoint(550, 550));
            input.ReleaseButton(PointerButton.Primary);
        });
        _host.Frame();

        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Both events go into one list with a prefix, so a test can check their order as well as their
    /// text. Fields are all placed at the same spot, which is why tests with two of them use
    /// Activate instead of clicks.
    /// </summary>
    private (UITextInput Input, UIText Display, List<string> Events) Field(int limit = 0, bool multiLine = false)
    {
        var node = Box(_root, 100, 100);
        var display = node.AddComponent<UIText>();
        var input = node.AddComponent<UITextInput>(field =>
        {
            field.TextDisplay = display;
            field.CharacterLimit = limit;
            field.MultiLine = multiLine;
        });
        var events = new List<string>();
        input.ValueChanged += text => events.Add("changed " + text);
        input.EditEnded += text => events.Add("ended " + text);
        _host.Frame();
        return (input, display, events);
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_in_any_script_and_editing_keys_work_on_whole_characters()
    {
        var (input, display, _) = Field();
        Click(150, 150);
        Assert.True(input.IsFocused);

        // The thumb with its skin tone is two code points and four UTF-16 units, yet one Backspace
        // must remove it all. Two Lefts then put the caret after "a", "x" gives "axñ你", Home and
        // Delete take the "a" away, and End puts "!" last.
        Type("añ你");
        Type("👍🏽");
        Keys(InputKey.Backspace);
        Keys(InputKey.Left, InputKey.Left);
        Type("x");
        Keys(InputKey.Home);
        Keys(InputKey.Delete);
        Keys(InputKey.End);
        Type("!");

        Assert.Equal("xñ你!", input.Text);
        Assert.Equal("xñ你!", display.Text);
        Assert.Equal(input.Text.Length, input.CaretIndex);
    }

    [Fact]
    public void Enter_ends_a_single_line_edit_and_starts_a_line_in_a_multi_line_one()
    {
        var (single, _, events) = Field();
        single.Activate();
        Type("ab");
        Keys(InputKey.Enter);
        Assert.False(single.IsFocused);
        // Two characters typed in one go raise a single change event, and Enter adds no change of
        // its own before the edit ends.
        Assert.Equal(["changed ab", "ended ab"], events);

        var (multi, _, _) = Field(multiLine: true);
        multi.Activate();
        Type("a");
        Keys(InputKey.Enter);
        Type("b");
        Assert.True(multi.IsFocused);
        Assert.Equal("a\nb", multi.Text);
    }

    [Fact]
    public void A_press_outside_or_Escape_ends_the_edit_and_typing_then_goes_nowhere()
    {
        // The first edit ends by the click outside and the second by Escape. "lost" is typed
        // between them while nothing has focus, so no change event appears and both endings report
        // empty text.
        var (input, _, events) = Field();
        Click(150, 150);
        Click(900, 900);
        Type("lost");
        input.Activate();
        Keys(InputKey.Escape);

        Assert.Equal("", input.Text);
        Assert.Equal(["ended ", "ended "], events);
    }

    [Fact]
    public void The_character_limit_counts_whole_characters_for_typing_and_for_the_text_setter()
    {
        var (input, _, _) = Field(limit: 3);
        input.Activate();
        // "a", the thumb with its skin tone and "b" make three whole characters, although they
        // take six UTF-16 units. Text over the limit is cut at the end, not refused as a whole.
        Type("a👍🏽bc");
        Assert.Equal("a👍🏽b", input.Text);

        input.Text = "wxyz";
        Assert.Equal("wxy", input.Text);
    }

    /// <summary>
    /// The old caret index can fall inside a character of the new text. After "a👍" it is 3, but
    /// "👍👍" can only be split at 0, 2 and 4, so the caret moves back to 2 and "x" lands between the
    /// thumbs. In the last row it moves from 1 back to 0.
    /// </summary>
    [Theory]
    [InlineData("a👍", "👍👍", "👍x👍", "👍")]
    [InlineData("abc", "e\u0301e\u0301", "e\u0301xe\u0301", "e\u0301")]
    [InlineData("a", "👍", "x👍", "👍")]
    public void Text_set_during_an_edit_leaves_the_caret_between_whole_characters(
        string typed, string replacement, string afterTyping, string afterBackspace)
    {
        var (input, _, _) = Field();
        input.Activate();
        Type(typed);

        input.Text = replacement;
        Type("x");
        Assert.Equal(afterTyping, input.Text);

        // The caret stands after the "x" just typed, so setting the text moves it back to a
        // boundary again. Backspace then removes the character before it, or nothing in the last
        // row, where the caret is at the start.
        input.Text = replacement;
        Keys(InputKey.Backspace);
        Assert.Equal(afterBackspace, input.Text);
    }

    [Fact]
    public void Holding_an_editing_key_repeats_it_as_the_system_repeats_it()
    {
        var (input, _, _) = Field();
        input.Activate();
        Type("abcdef");
        // The key acts on the press and once more on each repeat, so Hold(key, n) makes n + 1
        // edits.
        void Hold(InputKey key, int repeats)
        {
            Window.QueueInput(recorder => recorder.PressKey(key));
            _host.Frame();
            for (var i = 0; i < repeats; i++)
            {
                Window.QueueInput(recorder => recorder.RepeatKey(key));
                _host.Frame();
            }
            Window.QueueInput(recorder => recorder.ReleaseKey(key));
            _host.Frame();
        }

        // Three Lefts move the caret from 6 to 3, two Backspaces remove "c" and "b" and leave it
        // at 1, and two Deletes remove "d" and "e".
        Hold(InputKey.Left, 2);
        Hold(InputKey.Backspace, 1);
        Hold(InputKey.Delete, 1);

        Assert.Equal("af", input.Text);
        Assert.Equal(1, input.CaretIndex);
    }

    [Fact]
    public void Control_characters_typed_never_reach_the_text()
    {
        var (input, _, _) = Field();
        input.Activate();
        Type("a\u0007\tb\r\n");
        Assert.Equal("ab", input.Text);
    }

    [Fact]
    public void The_caret_blinks_twice_a_second_while_focused_and_shows_at_once_after_a_move()
    {
        var (input, _, _) = Field();
        Assert.False(input.CaretShown);
        input.Activate();
        Assert.True(input.CaretShown);
        // 0.6 seconds after activation falls in a hidden phase of the blink. Typing moves the
        // caret and must bring it back without waiting for the next phase.
        _host.Advance(0.6);
        Assert.False(input.CaretShown);
        Type("a");
        Assert.True(input.CaretShown);
    }

    [Fact]
    public void Activating_one_field_ends_the_edit_of_the_other()
    {
        var (first, _, firstEvents) = Field();
        var (second, _, _) = Field();
        first.Activate();
        second.Activate();
        Assert.False(first.IsFocused);
        Assert.True(second.IsFocused);
        Assert.Equal(["ended "], firstEvents);
    }
}
