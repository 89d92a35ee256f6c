using GameShell.Engine.Logging;
using GameShell.Engine.Loop;
using GameShell.Engine.Objects;

namespace GameShell.Engine.Scenes;

/// <summary>
/// Loads scenes by name. Loading destroys every object not kept across scene changes, then builds the new scene
/// from the first source that has it. Sources added later are asked first, so bundles can override code scenes.
/// </summary>
public sealed class SceneDirector
{
    private readonly World _world;
    private readonly List<ISceneSource> _sources = [];

    internal SceneDirector(World world) => _world = world;

    /// <summary>The name of the scene loaded last, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Raised after a scene's objects have been built.</summary>
    public event Action<string>? SceneLoaded;

    public void AddSource(ISceneSource source) => _sources.Insert(0, source);

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>True when some source can build the scene.</summary>
    public bool Exists(string name) => _sources.Any(s => s.HasScene(name));

    /// <summary>Loads a scene; logs an error and changes nothing when no source has it or its description does not read.</summary>
    public bool Load(string name)
    {
        var source = _sources.FirstOrDefault(s => s.HasScene(name));
        if (source is null)
        {
            EngineLog.Error($"SceneDirector: no scene named '{name}'.");
            return false;
        }
        Action<World> build;
        try
        {
            build = source.Prepare(name);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"SceneDirector: the scene '{name}' does not read: {e.Message}");
            return false;
        }
        _world.DestroyRoots(keepSurvivors: true);
        ActiveScene = name;
        StepGuard.Run(() => build(_world), source);
        var loaded = SceneLoaded;
        if (loaded is not null)
            StepGuard.Run(() => loaded(name), this);
        return true;
    }
}
