namespace GameShell.Engine.Input;

/// <summary>A button of the pointer (mouse or pen); a touch counts as the primary button.</summary>
public enum PointerButton
{
    /// <summary>The main button: a left click, a tap.</summary>
    Primary,

    /// <summary>The context button: a right click.</summary>
    Secondary,

    /// <summary>The wheel's button.</summary>
    Middle,
}
