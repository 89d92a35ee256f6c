using System.Reflection;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;

namespace GameShell.Engine.Scenes;

/// <summary>
/// Builds the objects of a scene file into a world. All objects are made first and their components attached
/// afterwards, in file order, so a component's creation step finds every object of its scene. A component whose
/// type is unknown, or that cannot be made, is left out with an error line; the rest of the scene is still built.
/// </summary>
internal sealed class SceneBuilder(string sceneLabel, Func<IEnumerable<Assembly>> gameAssemblies)
{
    public void Build(SceneFile scene, World world)
    {
        var pending = new List<(SceneObject Target, SceneComponentEntry Entry)>();
        foreach (var root in scene.Objects)
        {
            var obj = world.CreateObject(root.Name);
            if (root.Survive)
                obj.KeepAcrossScenes();
            AddTree(obj, root, pending);
        }
        var assemblies = gameAssemblies().ToArray();
        foreach (var (target, entry) in pending)
        {
            if (!target.IsDestroyed)
                Attach(target, entry, assemblies);
        }
    }

    private void AddTree(SceneObject obj, SceneObjectEntry entry, List<(SceneObject, SceneComponentEntry)> pending)
    {
        foreach (var component in entry.Components ?? [])
            pending.Add((obj, component));
        foreach (var childEntry in entry.Children ?? [])
        {
            var child = obj.CreateChild(childEntry.Name);
            if (childEntry.Survive)
                EngineLog.Warning($"{sceneLabel}: object '{childEntry.Name}' asks to survive scene changes, which only root objects can; it goes with its root '{obj.Root.Name}'.");
            AddTree(child, childEntry, pending);
        }
    }

    private void Attach(SceneObject target, SceneComponentEntry entry, Assembly[] assemblies)
    {
        var type = ComponentTypes.Find(entry.Type, assemblies);
        var unfit = type is null ? "no loaded assembly has this type" : ComponentTypes.Unfit(type);
        if (unfit is not null)
        {
            EngineLog.Error($"{sceneLabel}: object '{target.Name}' names the component type '{entry.Type}', but {unfit}; the object is built without it.");
            return;
        }
        ObjectComponent component;
        try
        {
            component = (ObjectComponent)Activator.CreateInstance(type!)!;
        }
        catch (TargetInvocationException e)
        {
            EngineLog.Error($"{sceneLabel}: object '{target.Name}': the component {entry.Type} could not be made ({e.InnerException?.Message}); the object is built without it.");
            return;
        }
        if (entry.Fields is { Count: > 0 } fields)
        {
            foreach (var problem in ComponentFields.Apply(component, fields))
                EngineLog.Error($"{sceneLabel}: object '{target.Name}', component {entry.Type}: {problem}; the member keeps its default.");
        }
        target.World.AttachComponent(target, component);
    }
}
