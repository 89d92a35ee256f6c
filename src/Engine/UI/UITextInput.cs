using GameShell.Engine.Scenes;
using System.Globalization;
using GameShell.Engine.Input;
using GameShell.Engine.Objects;

namespace GameShell.Engine.UI;

/// <summary>
/// A text field: a click activates it, then the frame's typed text goes in at the caret (any Unicode text, as
/// the input method delivers it), Backspace and Delete remove one character (a whole emoji or accented letter),
/// arrows, Home and End move the caret (Backspace, Delete and the arrows again while held, as the system repeats
/// them), and Enter ends the editing (or starts a new line when <see cref="MultiLine"/>). A press outside it,
/// Escape, or <see cref="Deactivate"/> ends the editing too. The text is shown by <see cref="TextDisplay"/>; an
/// image on the same object is its background.
/// </summary>
[OfferedToScenes]
public sealed class UITextInput : ObjectComponent, IPointerClickReceiver
{
    private string _text = "";
    private double _caretShownSince;

    /// <summary>The text; setting it cuts it to <see cref="CharacterLimit"/> and raises <see cref="ValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var text = Limit(value ?? "");
            if (text == _text)
                return;
            _text = text;
            // The caret keeps its place, but never inside a character of the new text.
            CaretIndex = CaretIndex >= _text.Length ? _text.Length : PreviousBoundary(CaretIndex + 1);
            Changed();
        }
    }

    /// <summary>Where typing goes in, as an index into <see cref="Text"/>.</summary>
    public int CaretIndex { get; private set; }

    /// <summary>False ignores clicks and activation. The default value is true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the field takes typing.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Whether Enter starts a new line instead of ending the editing. The default value is false.</summary>
    public bool MultiLine { get; set; }

    /// <summary>The most characters (user-perceived ones) the text may hold; 0 for no limit. The default value is 0.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text element that shows the text; kept up to date by the field.</summary>
    public UIText? TextDisplay { get; set; }

    /// <summary>The platform's on-screen keyboard while one is open for this field; always null on the desktop.</summary>
    public IScreenKeyboard? ScreenKeyboard { get; set; }

    /// <summary>True when the caret is to be drawn now: while focused, blinking at two changes per second.</summary>
    public bool CaretShown =>
        IsFocused && (Owner.World.Host.Clock.FrameRealTime - _caretShownSince) % 1.0 < 0.5;

    /// <summary>Raised with the new text whenever it changes, by typing or by <see cref="Text"/>.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the final text when the editing ends.</summary>
    public event Action<string>? EditEnded;

    /// <summary>Starts taking typing, the caret at the end; another focused field of the canvas ends its editing.</summary>
    public void Activate()
    {
        if (!Interactable || IsFocused || IsDestroyed)
            return;
        var canvas = Owner.GetComponent<UIRect>()?.Canvas;
        if (canvas?.FocusedInput is { } other && other != this)
            other.Deactivate();
        if (canvas is not null)
            canvas.FocusedInput = this;
        IsFocused = true;
        CaretIndex = _text.Length;
        ShowCaret();
    }

    /// <summary>Ends the editing and raises <see cref="EditEnded"/>; nothing happens when the field is not focused.</summary>
    public void Deactivate()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        var canvas = Owner.GetComponent<UIRect>()?.Canvas;
        if (canvas?.FocusedInput == this)
            canvas.FocusedInput = null;
        EditEnded?.Invoke(_text);
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEvent eventData) => Activate();

    protected override void OnCreated() => SyncDisplay();

    protected override void OnFrame()
    {
        if (!IsFocused)
            return;
        var input = Owner.World.Host.Input;
        if (input.TypedText.Length > 0)
            Insert(input.TypedText);
        if (input.WasPressedOrRepeated(InputKey.Backspace) && CaretIndex > 0)
            RemoveRange(PreviousBoundary(CaretIndex), CaretIndex);
        if (input.WasPressedOrRepeated(InputKey.Delete) && CaretIndex < _text.Length)
            RemoveRange(CaretIndex, CaretIndex + StringInfo.GetNextTextElementLength(_text, CaretIndex));
        if (input.WasPressedOrRepeated(InputKey.Left))
            MoveCaret(PreviousBoundary(CaretIndex));
        if (input.WasPressedOrRepeated(InputKey.Right) && CaretIndex < _text.Length)
            MoveCaret(CaretIndex + StringInfo.GetNextTextElementLength(_text, CaretIndex));
        if (input.WasPressed(InputKey.Home))
            MoveCaret(0);
        if (input.WasPressed(InputKey.End))
            MoveCaret(_text.Length);
        if (input.WasPressed(InputKey.Enter))
        {
            if (MultiLine)
                Insert("\n");
            else
                Deactivate();
        }
        if (input.WasPressed(InputKey.Escape))
            Deactivate();
    }

    protected override void OnDestroyed() => Deactivate();

    private void Insert(string typed)
    {
        // Line breaks come only from Enter in a multi-line field; other control characters never.
        var clean = new string(typed.Where(c => !char.IsControl(c) || (MultiLine && c == '\n')).ToArray());
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - new StringInfo(_text).LengthInTextElements;
            clean = room <= 0 ? "" : TakeTextElements(clean, room);
        }
        if (clean.Length == 0)
            return;
        _text = _text.Insert(CaretIndex, clean);
        CaretIndex += clean.Length;
        ShowCaret();
        Changed();
    }

    private void RemoveRange(int start, int end)
    {
        _text = _text.Remove(start, end - start);
        CaretIndex = start;
        ShowCaret();
        Changed();
    }

    private void MoveCaret(int index)
    {
        CaretIndex = index;
        ShowCaret();
    }

    private int PreviousBoundary(int index)
    {
        var boundary = 0;
        while (boundary < index)
        {
            var next = boundary + StringInfo.GetNextTextElementLength(_text, boundary);
            if (next >= index)
                break;
            boundary = next;
        }
        return boundary;
    }

    private string Limit(string text) => CharacterLimit > 0 ? TakeTextElements(text, CharacterLimit) : text;

    private static string TakeTextElements(string text, int count)
    {
        var end = 0;
        for (var i = 0; i < count && end < text.Length; i++)
            end += StringInfo.GetNextTextElementLength(text, end);
        return text[..end];
    }

    // A caret that has just moved is shown at once, so the user sees where it went.
    private void ShowCaret() => _caretShownSince = IsDestroyed ? 0 : Owner.World.Host.Clock.FrameRealTime;

    private void Changed()
    {
        SyncDisplay();
        ValueChanged?.Invoke(_text);
    }

    private void SyncDisplay()
    {
        if (TextDisplay is not null)
            TextDisplay.Text = _text;
    }
}
