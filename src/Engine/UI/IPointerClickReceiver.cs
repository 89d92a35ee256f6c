namespace GameShell.Engine.UI;

/// <summary>
/// A component told when its object is clicked: the button went down and up again over it. A click goes to the
/// element hit and, when that has no receiver, to the nearest one above it.
/// </summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEvent eventData);
}
