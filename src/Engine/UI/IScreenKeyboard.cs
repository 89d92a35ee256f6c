namespace GameShell.Engine.UI;

/// <summary>
/// The system's own on-screen keyboard that a touch platform opens for a text input. Desktop players have none.
/// </summary>
public interface IScreenKeyboard
{
    /// <summary>The text being typed on it.</summary>
    string Text { get; }

    /// <summary>True while it is on the screen.</summary>
    bool IsVisible { get; }
}
