using GameShell.Engine.Objects;
using GameShell.Engine.Scenes;

namespace MiniGameSupport;

/// <summary>Marks an object whose input the game code adapts to a mini-game host; no behaviour of its own.</summary>
[OfferedToScenes]
public class InputAdaptation : ObjectComponent
{
}
