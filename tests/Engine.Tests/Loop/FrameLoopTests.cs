/*
 * Drives an engine host frame by frame to pin down when posted work, routines and component steps
 * run, and what ends the loop. A host is created for each test and disposed after it. The two
 * private components report what the loop did: Recorder adds to a list shared with the test, and
 * Closer counts its frames and asks the loop to close.
 */
using Engine.Tests.Support;
using GameShell.Engine.Objects;

namespace Engine.Tests.Loop;

[Collection(ProcessWide.Name)]
public class FrameLoopTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        var queue = _host.Host.MainThread;
        var ranOnMain = false;
        // Awaiting the task means the post has surely happened, so a false flag afterwards shows
        // that the work is queued and not merely late.
        await Task.Run(() => queue.Post(() => ranOnMain = queue.IsMainThread));
        Assert.False(ranOnMain);
        _host.Frame();
        Assert.True(ranOnMain);
    }

    [Fact]
    public void Posted_work_runs_before_first_frame_steps_and_routines()
    {
        var order = new List<string>();
        var probe = _host.Host.World.CreateObject("o").AddComponent<Recorder>();
        // OnCreated has already started the routine by now; swapping the list still works because
        // Body reads Order only after its first yield.
        probe.Order = order;
        _host.Host.MainThread.Post(() => order.Add("posted"));
        _host.Frame();
        Assert.Equal(["posted", "first frame", "routine", "frame"], order);
    }

    [Fact]
    public void Run_stops_after_the_frame_budget_or_a_close_request()
    {
        _host.Host.Clock.TargetFrameRate = 0;
        _host.Host.Loop.Run(maxFrames: 5);
        Assert.Equal(5, _host.Host.Clock.FrameCount);

        var closer = _host.Host.World.CreateObject("closer").AddComponent<Closer>();
        // This run has no frame budget, so it ends through the request Closer makes in its third
        // OnFrame.
        _host.Host.Loop.Run();
        Assert.Equal(3, closer.Frames);
    }

    private sealed class Recorder : ObjectComponent
    {
        public List<string> Order { get; set; } = [];

        protected override void OnCreated() => StartRoutine(Body());

        protected override void OnFirstFrame() => Order.Add("first frame");

        protected override void OnFrame() => Order.Add("frame");

        private System.Collections.IEnumerator Body()
        {
            yield return null;
            Order.Add("routine");
        }
    }

    private sealed class Closer : ObjectComponent
    {
        public int Frames { get; private set; }

        protected override void OnFrame()
        {
            if (++Frames == 3)
                Owner.World.Host.Loop.RequestClose();
        }
    }
}
