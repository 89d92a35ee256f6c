using GameShell.Engine.Loop;
namespace GameShell.Engine.Objects;

/// <summary>
/// Every live object of one engine host, and the bookkeeping of component steps. Used from the main thread only.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<ObjectComponent> _components = [];
    private readonly List<ObjectComponent> _awaitingFirstFrame = [];

    internal World(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    /// <summary>
    /// Raised on the main thread after a component's creation, first-frame, per-frame or destroy step threw; the
    /// failure is logged already and the loop goes on.
    /// </summary>
    public event Action<ObjectComponent, Exception>? StepFailed;

    /// <summary>The top-level objects in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Creates a top-level object.</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(this, name, null);
        _roots.Add(obj);
        return obj;
    }

    /// <summary>The first live object with this exact name, searching each tree depth-first; null when there is none.</summary>
    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>The first live component of type <typeparamref name="T"/> on any object, or null.</summary>
    public T? FindComponent<T>() where T : class =>
        _components.OfType<T>().FirstOrDefault(c => !((ObjectComponent)(object)c).IsDestroyed);

    /// <summary>The main camera: the first live <see cref="SceneCamera"/> marked as main, or null.</summary>
    public SceneCamera? MainCamera => _components.OfType<SceneCamera>().FirstOrDefault(c => c.IsMain && !c.IsDestroyed);

    /// <summary>Every live object, each tree depth-first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        foreach (var root in Enumerable.Reverse(_roots))
            stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
                stack.Push(node.Children[i]);
        }
    }

    internal ObjectComponent AttachComponent(SceneObject owner, ObjectComponent component, Action<ObjectComponent>? setUp = null)
    {
        owner.ThrowIfDestroyed();
        component.Attach(owner);
        setUp?.Invoke(component);
        owner.AddComponentEntry(component);
        _components.Add(component);
        _awaitingFirstFrame.Add(component);
        RunStep(component.RunCreated, component);
        return component;
    }

    /// <summary>Runs the first-frame step of every component added since the last frame.</summary>
    internal void RunFirstFrameSteps()
    {
        while (_awaitingFirstFrame.Count > 0)
        {
            var batch = _awaitingFirstFrame.ToArray();
            _awaitingFirstFrame.Clear();
            foreach (var component in batch)
            {
                if (component.IsDestroyed)
                    continue;
                component.FirstFrameDone = true;
                RunStep(component.RunFirstFrame, component);
            }
        }
    }

    /// <summary>Runs the per-frame step of every live component whose first-frame step has run.</summary>
    internal void RunFrameSteps()
    {
        foreach (var component in _components.ToArray())
        {
            if (!component.IsDestroyed && component.FirstFrameDone)
                RunStep(component.RunFrame, component);
        }
    }

    private void RunStep(Action step, ObjectComponent component)
    {
        if (StepGuard.Run(step, component) is { } failure && StepFailed is { } failed)
            StepGuard.Run(() => failed(component, failure), this);
    }

    internal void DestroyComponent(ObjectComponent component)
    {
        if (component.IsDestroyed)
            return;
        component.IsDestroyed = true;
        Host.Routines.StopAll(component);
        _components.Remove(component);
        _awaitingFirstFrame.Remove(component);
        component.Owner.RemoveComponentEntry(component);
        RunStep(component.RunDestroyed, component);
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.IsDestroyed = true;
        foreach (var child in obj.Children.ToArray())
            DestroyObject(child);
        foreach (var component in obj.Components.ToArray())
            DestroyComponent(component);
        if (obj.Parent is null)
            _roots.Remove(obj);
        else
            obj.DetachFromParent();
    }

    /// <summary>Destroys every root object that is not kept across scene changes (or all of them).</summary>
    internal void DestroyRoots(bool keepSurvivors)
    {
        foreach (var root in _roots.ToArray())
        {
            if (!keepSurvivors || !root.SurvivesSceneChange)
                DestroyObject(root);
        }
    }
}
