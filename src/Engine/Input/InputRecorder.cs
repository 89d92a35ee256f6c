using GameShell.Engine.Rendering;

namespace GameShell.Engine.Input;

/// <summary>
/// The renderer's side of the input phase: it tells the engine, in order, what happened since the last frame.
/// Everything recorded shows in <see cref="FrameInput"/> for the frame being run.
/// </summary>
public sealed class InputRecorder
{
    private readonly FrameInput _input;

    internal InputRecorder(FrameInput input) => _input = input;

    /// <summary>The pointer moved to <paramref name="point"/> (screen pixels from the bottom-left).</summary>
    public void MovePointer(ScreenPoint point) => _input.Pointer = point;

    /// <summary>A pointer button went down; a button that is down already stays as it is.</summary>
    public void PressButton(PointerButton button) => _input.Buttons.Press(button);

    /// <summary>A pointer button went up; a button that is up already stays as it is.</summary>
    public void ReleaseButton(PointerButton button) => _input.Buttons.Release(button);

    /// <summary>A key went down; a key held down already (key repeat) is not pressed again.</summary>
    public void PressKey(InputKey key) => _input.Keys.Press(key);

    /// <summary>The system repeated a key held down, as it does while the user keeps it pressed; a key that is up is not repeated.</summary>
    public void RepeatKey(InputKey key) => _input.Keys.Repeat(key);

    /// <summary>A key went up; a key that is up already stays as it is.</summary>
    public void ReleaseKey(InputKey key) => _input.Keys.Release(key);

    /// <summary>Text was typed: any Unicode text, one character or many (an input method may deliver a word).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _input.TypedText += text;
    }

    /// <summary>The wheel turned by <paramref name="notches"/>, positive away from the user; a value that is not finite is dropped.</summary>
    public void TurnWheel(float notches)
    {
        if (float.IsFinite(notches))
            _input.Wheel += notches;
    }
}
