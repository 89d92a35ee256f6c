using GameShell.Engine.Objects;

namespace GameShell.Engine.Scenes;

/// <summary>Somewhere scenes come from: code, or later asset bundles.</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Creates the scene's objects in the world.</summary>
    void Build(string name, World world);
}
