/*
 * Pins down the order of component steps, the containment of failing steps, and how objects are
 * found and destroyed. Probe writes its steps to one static list, and the tests compare that list
 * with the exact sequence expected. The constructor empties the list before each test, which is
 * enough because xUnit runs the tests of one class one after another.
 */
using Engine.Tests.Support;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;

namespace Engine.Tests.Objects;

[Collection(ProcessWide.Name)]
public class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static because the engine creates Probe by its type, so a probe has no reference to the test
    /// instance it reports to.
    /// </summary>
    private static readonly List<string> Trace = [];
    private readonly TestHost _host = new();

    public LifecycleTests() => Trace.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Steps_run_in_order_creation_first_frame_per_frame_destroy()
    {
        var probe = _host.Add<Probe>("probe");
        // Creation runs inside the add itself; no frame has passed yet.
        Assert.Equal(["created"], Trace);
        _host.Frames(2);
        probe.Destroy();
        // One more frame after the destroy shows that a destroyed component gets no further step:
        // there is no "frame 3".
        _host.Frame();
        Assert.Equal(["created", "first frame", "frame 1", "frame 2", "destroyed"], Trace);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_its_steps_on_the_next_frame()
    {
        var spawner = _host.Add<Spawner>();
        _host.Frame();
        // The probe was added from inside Spawner's OnFrame, so this frame gives it creation only;
        // its first-frame and per-frame steps both come in the next one.
        Assert.Equal(["created"], Trace);
        _host.Frame();
        Assert.Equal(["created", "first frame", "frame 1"], Trace);
        Assert.NotNull(spawner.Spawned);
    }

    [Fact]
    public void Failing_steps_are_logged_and_the_loop_and_other_components_go_on()
    {
        _host.Add<Faulty>("faulty");
        var probe = _host.Add<Probe>("probe");
        _host.Frames(3);
        // Probe's trace has no gap although Faulty throws in each of the same three frames.
        Assert.Equal(["created", "first frame", "frame 1", "frame 2", "frame 3"], Trace);
        var errors = _host.Log.Messages(LogSeverity.Error);
        Assert.Equal(4, errors.Count); // first-frame step plus three per-frame steps
        Assert.All(errors, e => Assert.Contains("faulty step", e));
        Assert.False(probe.IsDestroyed);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_their_components()
    {
        var parent = _host.Host.World.CreateObject("parent");
        var child = parent.CreateChild("child");
        child.AddComponent<Probe>();
        parent.Destroy();
        Assert.True(child.IsDestroyed);
        // No frame is run before these checks, so destruction reaches the child's component within
        // the Destroy call on the parent.
        Assert.Equal(["created", "destroyed"], Trace);
        Assert.Null(_host.Host.World.Find("child"));
        Assert.Empty(_host.Host.World.RootObjects);
    }

    [Fact]
    public void Find_searches_every_tree_and_main_camera_is_the_first_live_main_one()
    {
        var world = _host.Host.World;
        var ui = world.CreateObject("ui");
        ui.CreateChild("button");
        var secondary = world.CreateObject("minimap").AddComponent<SceneCamera>();
        secondary.IsMain = false;
        // IsMain is left at its default here, and the lookup below shows that this counts as main.
        var main = world.CreateObject("camera").AddComponent<SceneCamera>();

        Assert.Same(ui.Children[0], world.Find("button"));
        Assert.Null(world.Find("missing"));
        Assert.Same(main, world.MainCamera);
        main.Owner.Destroy();
        // The minimap camera is still alive, but it is not marked main, so the result is null and
        // not a fallback to it.
        Assert.Null(world.MainCamera);
    }

    [Fact]
    public void AddComponent_by_type_rejects_types_that_are_not_components()
    {
        var obj = _host.Host.World.CreateObject("o");
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
        Assert.IsType<Probe>(obj.AddComponent(typeof(Probe)));
    }

    private sealed class Probe : ObjectComponent
    {
        private int _frames;

        protected override void OnCreated() => Trace.Add("created");

        protected override void OnFirstFrame() => Trace.Add("first frame");

        protected override void OnFrame() => Trace.Add($"frame {++_frames}");

        protected override void OnDestroyed() => Trace.Add("destroyed");
    }

    private sealed class Spawner : ObjectComponent
    {
        public Probe? Spawned { get; private set; }

        /// <summary>
        /// The ??= limits spawning to the first frame; without it every later frame would add
        /// another probe and more entries to Trace.
        /// </summary>
        protected override void OnFrame() => Spawned ??= Owner.World.CreateObject("spawned").AddComponent<Probe>();
    }

    private sealed class Faulty : ObjectComponent
    {
        protected override void OnFirstFrame() => throw new InvalidOperationException("faulty step");

        protected override void OnFrame() => throw new InvalidOperationException("faulty step");
    }
}
