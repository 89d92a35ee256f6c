using GameShell.Engine.Objects;

namespace MiniGameSupport;

/// <summary>Marks an object whose input the game code adapts to a mini-game host; no behaviour of its own.</summary>
public class InputAdaptation : ObjectComponent
{
}
