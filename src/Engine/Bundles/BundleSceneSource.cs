using System.Reflection;
using GameShell.Engine.Objects;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.Bundles;

/// <summary>The scenes of one opened bundle, as the scene director asks for them.</summary>
internal sealed class BundleSceneSource(AssetBundle bundle, Func<IEnumerable<Assembly>> gameAssemblies) : ISceneSource
{
    public AssetBundle Bundle { get; } = bundle;

    public bool HasScene(string name) => Bundle.HasScene(name);

    public Action<World> Prepare(string name)
    {
        var scene = Bundle.ReadScene(name) ?? throw new InvalidOperationException($"The bundle {Bundle.Name} has no scene '{name}'.");
        return world => new SceneBuilder($"Scene '{name}' of bundle {Bundle.Name}", gameAssemblies).Build(scene, world);
    }
}
