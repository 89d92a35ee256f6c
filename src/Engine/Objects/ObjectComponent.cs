using System.Collections;
using GameShell.Engine.Routines;

namespace GameShell.Engine.Objects;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>. All steps run on the main thread; an exception
/// thrown by a step is logged with its stack and does not stop the frame loop or other components.
/// </summary>
public abstract class ObjectComponent
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The engine host the component lives in: the way to the clock, paths and platform facts.</summary>
    protected EngineHost Host => Owner.World.Host;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once <see cref="OnFirstFrame"/> has run (or was skipped because it threw).</summary>
    internal bool FirstFrameDone { get; set; }

    /// <summary>Runs right away when the component is added, before <c>AddComponent</c> returns.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs once, at the start of the first frame after the component was added, before any <see cref="OnFrame"/>.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    /// <summary>Runs once each frame, after routines have been resumed.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Runs once when the component or its object is destroyed; its routines are already stopped.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Starts a routine owned by this component and runs it up to its first wait before returning. The routine is
    /// stopped when the component is destroyed. <paramref name="name"/> defaults to the iterator method's name.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) =>
        Host.Routines.Start(routine, this, name);

    /// <summary>Stops every routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Host.Routines.StopByName(this, name);

    /// <summary>Stops one routine; nothing happens when it has already ended.</summary>
    public void StopRoutine(Routine routine) => Host.Routines.Stop(routine);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Destroys this component (not its object).</summary>
    public void Destroy() => Owner.World.DestroyComponent(this);

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void RunCreated() => OnCreated();

    internal void RunFirstFrame() => OnFirstFrame();

    internal void RunFrame() => OnFrame();

    internal void RunDestroyed() => OnDestroyed();
}
