using GameShell.Engine.Objects;

namespace GameShell.Engine.Scenes;

/// <summary>Somewhere scenes come from: code, or later asset bundles.</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>
    /// Reads what the scene needs and gives the step that creates its objects in the world; nothing is changed yet.
    /// </summary>
    /// <exception cref="InvalidDataException">The scene's description does not read.</exception>
    Action<World> Prepare(string name);
}
