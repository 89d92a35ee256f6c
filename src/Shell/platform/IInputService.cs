namespace MiniGameSupport;

/// <summary>The on-screen keyboard of a mini-game host; the shell has no implementation.</summary>
public interface IInputService
{
    void ShowKeyboard();

    void HideKeyboard();
}
