using GameShell.Engine.Objects;
using GameShell.Engine.Scenes;
namespace GameShell.Engine.UI;

/// <summary>
/// Raises <see cref="Clicked"/> when its object is clicked. It draws nothing itself: an image on the same object
/// is its face (and what the pointer hits), a text below it its label.
/// </summary>
[OfferedToScenes]
public sealed class UIButton : ObjectComponent, IPointerClickReceiver
{
    /// <summary>False ignores clicks. The default value is true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raised on the main thread for each click while <see cref="Interactable"/>.</summary>
    public event Action? Clicked;

    /// <inheritdoc/>
    public void OnPointerClick(PointerEvent eventData)
    {
        if (Interactable)
            Clicked?.Invoke();
    }
}
