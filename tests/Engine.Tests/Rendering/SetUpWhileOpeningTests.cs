/*
 * Checks that EngineHost.Start runs the caller's set-up step on a second thread while the renderer
 * opens on the calling thread, and what remains when a start fails or is refused. SlowWindow
 * drives this: its Open notes the thread and runs a given step before it succeeds or throws, so a
 * test can hold the opening until the set-up has signalled, or the other way round. The tests look
 * at the host, the window and the error once Start has returned or thrown.
 */
using GameShell.Engine;
using GameShell.Engine.Input;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because Start
/// refuses to work beside a running host.
/// </summary>
[Collection(ProcessWide.Name)]
public class SetUpWhileOpeningTests
{
    // Far beyond any real opening; reached only when the set-up does not run beside it.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_set_up_runs_on_another_thread_while_the_renderer_opens_and_the_caller_runs_the_frames()
    {
        using var folder = new TempFolder();
        // Set as the last step of the set-up and awaited inside Open, so the opening can end only
        // if both run at the same time. Opening first and setting up afterwards would use up the
        // 30 seconds and fail.
        var setUpRan = new ManualResetEventSlim();
        var window = new SlowWindow { WhileOpening = () => Assert.True(setUpRan.Wait(Bound), "the set-up did not run while the window opened") };
        var caller = Environment.CurrentManagedThreadId;
        int? setUpThread = null;
        bool? setUpIsMain = null;
        FirstFrameWatch? watch = null;

        using var host = EngineHost.Start(Options(folder, window), built =>
        {
            setUpThread = Environment.CurrentManagedThreadId;
            // Read here on the set-up thread and again on the caller after Start: both must be
            // true, so the set-up thread counts as the main thread for a while and the caller does
            // once Start has returned.
            setUpIsMain = built.MainThread.IsMainThread;
            Assert.Same(built, EngineHost.Current);
            Assert.False(window.IsOpen);
            watch = built.World.CreateObject("watch").AddComponent<FirstFrameWatch>();
            setUpRan.Set();
        });

        Assert.NotEqual(caller, setUpThread);
        Assert.True(setUpIsMain);
        Assert.True(window.IsOpen);
        Assert.Equal(caller, window.OpenedOn);
        Assert.True(host.MainThread.IsMainThread);
        Assert.True(host.Java.IsCurrentThreadAttached);
        host.Loop.RunFrame();
        Assert.Equal(caller, watch!.FirstFrameOn);
    }

    public enum Failing
    {
        Renderer,
        SetUp,
        Both,
        Host,
    }

    /// <summary>
    /// When both sides fail, the renderer's error is the one thrown: Both expects "no display", not
    /// "set-up broke".
    /// </summary>
    [Theory]
    [InlineData(Failing.Renderer, "no display")]
    [InlineData(Failing.SetUp, "set-up broke")]
    [InlineData(Failing.Both, "no display")]
    [InlineData(Failing.Host, null)]
    public void A_failure_on_either_side_is_thrown_once_both_are_done_and_leaves_no_host_running(Failing failing, string? message)
    {
        using var folder = new TempFolder();
        var opened = new ManualResetEventSlim();
        // Open signals before it throws, and the set-up waits for that signal, so in the Renderer
        // case the set-up still has its work to do when the opening fails.
        var window = new SlowWindow { FailsToOpen = failing is Failing.Renderer or Failing.Both, WhileOpening = opened.Set };
        var options = Options(folder, window);
        // A file stands where the data folder should be, so the host itself cannot be built; the
        // test then checks for an IOException and leaves its message open.
        if (failing == Failing.Host)
            options = options with { DataFolder = folder.Write("data-is-a-file") };
        var setUpDone = false;

        var error = Assert.ThrowsAny<Exception>(() => EngineHost.Start(options, built =>
        {
            Assert.True(opened.Wait(Bound), "the window never began to open");
            built.World.CreateObject("late");
            if (failing is Failing.SetUp or Failing.Both)
                throw new FormatException("set-up broke");
            setUpDone = true;
        }));

        if (message is not null)
            Assert.Equal(message, error.Message);
        else
            Assert.IsAssignableFrom<IOException>(error);
        // Only the Renderer case gets to the last line of the set-up: SetUp and Both throw just
        // before it, and Host ends with the flag still false.
        Assert.Equal(failing == Failing.Renderer, setUpDone);
        Assert.False(EngineHost.IsRunning);
        Assert.True(window.IsDisposed);
        Assert.False(window.IsOpen);
        // A second start in the same process succeeds only if the failed one gave up its place,
        // and the empty world shows that the object "late" did not carry over.
        using var next = EngineHost.Start(options with { Renderer = null, DataFolder = folder["data"] });
        Assert.Empty(next.World.AllObjects());
    }

    [Fact]
    public void Beside_a_running_host_neither_the_renderer_opens_nor_the_set_up_runs()
    {
        using var folder = new TempFolder();
        using var running = EngineHost.Start(Options(folder, null));
        var window = new SlowWindow();
        var setUpRan = false;

        var error = Assert.Throws<InvalidOperationException>(() => EngineHost.Start(Options(folder, window), _ => setUpRan = true));

        Assert.Contains("running already", error.Message, StringComparison.Ordinal);
        Assert.False(setUpRan);
        Assert.Null(window.OpenedOn);
        Assert.Same(running, EngineHost.Current);
    }

    private static EngineOptions Options(TempFolder folder, IRenderer? renderer) =>
        new() { InstallFolder = folder["install"], DataFolder = folder["data"], Renderer = renderer };

    private sealed class FirstFrameWatch : ObjectComponent
    {
        public int? FirstFrameOn { get; private set; }

        protected override void OnFirstFrame() => FirstFrameOn = Environment.CurrentManagedThreadId;
    }

    /// <summary>A window whose opening runs a given step first, standing for the time a real one takes.</summary>
    private sealed class SlowWindow : IRenderer
    {
        public Action WhileOpening { get; init; } = () => { };

        public bool FailsToOpen { get; init; }

        /// <summary>
        /// Set on the first line of Open, before the step and the failure, so null means that Open
        /// was never entered.
        /// </summary>
        public int? OpenedOn { get; private set; }

        public bool IsOpen { get; private set; }

        public bool IsDisposed { get; private set; }

        public ScreenSize Screen => new(540, 960);

        public ScreenRect SafeArea => new(0, 0, 540, 960);

        public bool CloseRequested => false;

        public bool PacesFrames => false;

        public void Open()
        {
            OpenedOn = Environment.CurrentManagedThreadId;
            WhileOpening();
            if (FailsToOpen)
                throw new InvalidOperationException("no display");
            IsOpen = true;
        }

        public void SetTargetFrameRate(int framesPerSecond)
        {
        }

        public void ReadInput(InputRecorder input)
        {
        }

        public void Render(World world)
        {
        }

        public void Dispose()
        {
            IsOpen = false;
            IsDisposed = true;
        }
    }
}
