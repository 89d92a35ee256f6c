/*
 * Drives a CustomInputField on a headless host, alone or beside a fake native keyboard, and checks
 * where its text and events come from. Build makes the objects and records the field's events in
 * _trace, while the fake keyboard records the calls it receives. Input is queued on the renderer
 * and takes effect in the frame that the helpers run next. With override on, events come from the
 * keyboard; otherwise they come from the text input.
 */
using Game.Hotfix;
using GameShell.Engine.Input;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using Quorrel.Keyboard;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

[Collection(ProcessWide.Name)]
public sealed class CustomInputFieldTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    /// <summary>
    /// Each entry holds both the event's value and the input's text at that moment, which shows
    /// whether the text was in place before the event fired.
    /// </summary>
    private readonly List<string> _trace = [];

    public void Dispose() => _host.Dispose();

    private HeadlessRenderer Window => (HeadlessRenderer)_host.Host.Renderer;

    /// <summary>A canvas of one pixel per unit holding a 400 × 100 field at its centre, its text shown by a child.</summary>
    private (CustomInputField Field, UITextInput Input, FakeNativeKeyboard? Keyboard) Build(bool? overrideInputEvents)
    {
        // A null argument builds no keyboard; true or false adds one with that override setting.
        // The keyboard is added before CustomInputField, so it is already on the object when the
        // field arrives.
        var root = _host.Host.World.CreateObject("canvas");
        root.AddComponent<UICanvas>();
        var fieldObject = root.CreateChild("field");
        fieldObject.AddComponent<UIRect>().Size = new System.Numerics.Vector2(400, 100);
        fieldObject.AddComponent<UIImage>();
        var display = fieldObject.CreateChild("text");
        display.AddComponent<UIRect>();
        var text = display.AddComponent<UIText>();
        var input = fieldObject.AddComponent<UITextInput>();
        input.TextDisplay = text;
        input.CharacterLimit = 12;
        FakeNativeKeyboard? keyboard = null;
        if (overrideInputEvents is { } overrides)
            keyboard = fieldObject.AddComponent<FakeNativeKeyboard>(k => k.Override = overrides);
        var field = fieldObject.AddComponent<CustomInputField>();
        field.onValueChanged += value => _trace.Add($"changed {value} (field {input.Text})");
        field.onEndEdit += value => _trace.Add($"ended {value} (field {input.Text})");
        _host.Frame();
        return (field, input, keyboard);
    }

    /// <summary>
    /// This point is the centre of the field, which spans 340 to 740 across and 910 to 1010 in
    /// height. The point 10,10 used elsewhere is outside it.
    /// </summary>
    private void ClickField() => Click(new ScreenPoint(540, 960));

    private void Click(ScreenPoint point)
    {
        Window.Click(point);
        _host.Frame();
    }

    private void Key(InputKey key)
    {
        // Press and release are queued together, so one frame sees the whole keystroke.
        Window.QueueInput(input =>
        {
            input.PressKey(key);
            input.ReleaseKey(key);
        });
        _host.Frame();
    }

    [Fact]
    public void Without_a_native_keyboard_the_field_edits_itself_and_both_events_mirror_its_own()
    {
        var (field, input, _) = Build(overrideInputEvents: null);

        ClickField();
        Assert.True(input.IsFocused);
        Window.Type("héllo");
        _host.Frame();
        Key(InputKey.Enter);

        Assert.False(input.IsFocused);
        Assert.Equal("héllo", field.text);
        // Text typed within one frame gives one change event, not one per letter. Enter then ends
        // the editing and takes the focus away.
        Assert.Equal(["changed héllo (field héllo)", "ended héllo (field héllo)"], _trace);
        Assert.Null(field.touchScreenKeyboard);
    }

    [Fact]
    public void A_native_keyboard_that_overrides_events_delivers_the_text_into_the_field_before_each_event()
    {
        var (field, input, keyboard) = Build(overrideInputEvents: true);

        field.ActivateInputField();
        // Finish raises only the end event, yet its longer text must be in the field by then. No
        // separate change event announces it.
        keyboard!.Send("你好");
        keyboard.Finish("你好吗");

        Assert.Equal("你好吗", input.Text);
        Assert.Equal(["changed 你好 (field 你好)", "ended 你好吗 (field 你好吗)"], _trace);
        Assert.Equal(["open '' multi False limit 12 html False"], keyboard.Calls);
    }

    [Fact]
    public void In_override_mode_the_fields_own_events_are_not_forwarded()
    {
        var (field, _, _) = Build(overrideInputEvents: true);
        // Setting the text changes the input, but in this mode its own change event stops there.
        field.text = "typed";
        Assert.Equal("typed", field.text);
        Assert.Empty(_trace);
    }

    [Fact]
    public void A_native_keyboard_without_override_still_opens_on_click_while_events_come_from_the_field()
    {
        var (field, input, keyboard) = Build(overrideInputEvents: false);
        // The flag is set before the click because the keyboard notes it at the moment it opens.
        field.showHtmlElement = true;
        field.text = "ab";

        ClickField();
        keyboard!.Send("ignored");
        Window.Type("c");
        _host.Frame();

        Assert.True(input.IsFocused);
        Assert.Equal(["open 'ab' multi False limit 12 html True"], keyboard.Calls);
        Assert.True(keyboard.ShowHtmlElement);
        // The first entry comes from setting the text in code, the second from the typed letter.
        // The keyboard's "ignored" leaves no trace.
        Assert.Equal(["changed ab (field ab)", "changed abc (field abc)"], _trace);
    }

    [Fact]
    public void Leaving_the_field_hides_the_native_keyboard_only_when_the_field_is_not_being_edited()
    {
        var (_, input, keyboard) = Build(overrideInputEvents: true);
        ClickField();
        // The pointer leaves while the field has focus, so the keyboard must stay open.
        Move(new ScreenPoint(10, 10));
        Assert.True(input.IsFocused);
        Assert.Equal(["open '' multi False limit 12 html False"], keyboard!.Calls);

        // Clicking outside ends the focus. The pointer then has to enter and leave once more, and
        // that second exit brings the single hide.
        Click(new ScreenPoint(10, 10));
        Assert.False(input.IsFocused);
        Move(new ScreenPoint(540, 960));
        Move(new ScreenPoint(10, 10));

        Assert.Equal(["open '' multi False limit 12 html False", "hide"], keyboard.Calls);
    }

    private void Move(ScreenPoint point)
    {
        Window.QueueInput(input => input.MovePointer(point));
        _host.Frame();
    }

    [Fact]
    public void Deactivation_hides_the_native_keyboard_before_the_field_ends_its_editing()
    {
        var (field, input, keyboard) = Build(overrideInputEvents: false);
        field.ActivateInputField();
        // The end of editing goes into the keyboard's own call list, so a single list shows the
        // order of both. The handler is added after activation, in time for the deactivation.
        input.EditEnded += _ => keyboard!.Calls.Add("field ended");

        field.DeactivateInputField();

        Assert.Equal(["open '' multi False limit 12 html False", "hide", "field ended"], keyboard!.Calls);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void Hidden_text_keeps_its_colour_at_alpha_one_in_255_takes_no_pointer_and_the_background_goes()
    {
        var (field, input, _) = Build(overrideInputEvents: null);
        var display = input.TextDisplay!;
        display.Color = new ColorRgba(0.2f, 0.4f, 0.6f, 1f);
        var background = field.Owner.GetComponent<UIImage>()!;

        field.SetInputTextComponentVisible(false);
        // The alpha is 1/255, about 0.0039: practically invisible but not zero. Red, green and
        // blue must stay as they were, so that showing the text again brings back the same colour.
        Assert.Equal(new ColorRgba(0.2f, 0.4f, 0.6f, 0.003921569f), display.Color);
        Assert.False(display.ReceivesPointer);
        Assert.False(background.Enabled);

        field.SetInputTextComponentVisible(true);
        Assert.Equal(new ColorRgba(0.2f, 0.4f, 0.6f, 1f), display.Color);
        Assert.True(display.ReceivesPointer);
        Assert.True(background.Enabled);
    }

    [Fact]
    public void Interactable_is_the_fields_own_flag_and_an_inactive_field_ignores_clicks()
    {
        var (field, input, _) = Build(overrideInputEvents: null);
        // The flag is set on the wrapper and read from the input, which shows that both share one
        // state.
        field.interactable = false;
        Assert.False(input.Interactable);
        ClickField();
        Assert.False(input.IsFocused);
    }

    /// <summary>A host keyboard as a web page would give one: it records what it is asked and sends text when told.</summary>
    private sealed class FakeNativeKeyboard : ObjectComponent, INativeKeyboard
    {
        /// <summary>
        /// Each registration replaces the callback before it. Until one is registered, Send or
        /// Finish does nothing.
        /// </summary>
        private Action<string>? _changed;
        private Action<string>? _ended;

        public bool Override { get; set; }

        public List<string> Calls { get; } = [];

        public bool OverrideInputEvents => Override;

        public bool ShowHtmlElement { get; set; }

        /// <summary>
        /// The HTML flag is read when Open is called, so a later change does not show in the
        /// recorded line.
        /// </summary>
        public void Open(string text, bool multiple, int characterLimit) =>
            Calls.Add($"open '{text}' multi {multiple} limit {characterLimit} html {ShowHtmlElement}");

        public void Hide() => Calls.Add("hide");

        public void OnValueChange(Action<string> callback) => _changed = callback;

        public void OnEditEnd(Action<string> callback) => _ended = callback;

        public void Send(string text) => _changed?.Invoke(text);

        public void Finish(string text) => _ended?.Invoke(text);
    }
}
