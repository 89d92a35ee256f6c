using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;

namespace GameShell.Engine.UI;

/// <summary>Something drawn in the <see cref="UIRect"/> of its object: a colour, and whether it is drawn and hit.</summary>
public abstract class UIGraphic : ObjectComponent
{
    /// <summary>The default value is white.</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>False neither draws the graphic nor lets it be hit. The default value is true.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether a pointer over the graphic lands on its object (and so stops at it). The default value is true.</summary>
    public bool ReceivesPointer { get; set; } = true;
}
