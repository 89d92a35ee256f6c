using GameShell.Engine.Objects;

namespace GameShell.Engine.Scenes;

/// <summary>Scenes built by code, registered by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public CodeSceneSource Register(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
        return this;
    }

    public bool HasScene(string name) => _builders.ContainsKey(name);

    public Action<World> Prepare(string name) => _builders[name];
}
