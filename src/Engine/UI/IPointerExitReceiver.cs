namespace GameShell.Engine.UI;

/// <summary>A component told when the pointer leaves its object (or its children) after being over it.</summary>
public interface IPointerExitReceiver
{
    void OnPointerExit(PointerEvent eventData);
}
