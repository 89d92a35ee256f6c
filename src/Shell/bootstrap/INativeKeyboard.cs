namespace Quorrel.Keyboard;

/// <summary>
/// A keyboard of the host that can take text entry over from a <see cref="Game.Hotfix.CustomInputField"/>, such as
/// a web page's own text element. The shell declares it and ships no implementation.
/// </summary>
public interface INativeKeyboard
{
    /// <summary>True when the keyboard delivers the text instead of the wrapped field.</summary>
    bool OverrideInputEvents { get; }

    /// <summary>Whether the keyboard shows its own host text element.</summary>
    bool ShowHtmlElement { get; set; }

    /// <summary>Opens with the current text, the multi-line flag and the character limit (0 for none).</summary>
    void Open(string text, bool multiple, int characterLimit);

    void Hide();

    /// <summary>Registers the receiver of each text change.</summary>
    void OnValueChange(Action<string> callback);

    /// <summary>Registers the receiver of the final text.</summary>
    void OnEditEnd(Action<string> callback);
}
