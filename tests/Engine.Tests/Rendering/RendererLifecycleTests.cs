/*
 * Checks the renderer's life as the host drives it: opened at start, used once per frame, and
 * disposed with the host or after a failed open. EngineHost.IsRunning is process-wide, so the
 * class joins the ProcessWide collection, whose tests xUnit runs one after another, and hosts are
 * disposed before a test ends. A small component closes the window from inside a frame to show how
 * the loop stops.
 */
using Engine.Tests.Support;
using GameShell.Engine;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Tests.Support;

namespace Engine.Tests.Rendering;

[Collection(ProcessWide.Name)]
public class RendererLifecycleTests
{
    [Fact]
    public void The_host_opens_the_renderer_when_it_starts_and_disposes_it_with_itself()
    {
        var renderer = new HeadlessRenderer();
        using var host = new TestHost(new EngineOptions { Renderer = renderer });
        Assert.True(renderer.IsOpen);
        host.Frames(2);
        Assert.Equal(2, renderer.FramesRendered);

        host.Host.Dispose();
        Assert.False(renderer.IsOpen);
        Assert.False(EngineHost.IsRunning);
    }

    [Fact]
    public void A_window_that_fails_to_open_fails_the_start_and_leaves_no_host_running()
    {
        using var folder = new TempFolder();
        var window = new PacedWindow { FailsToOpen = true };
        var options = new EngineOptions { InstallFolder = folder["install"], DataFolder = folder["data"], Renderer = window };

        var error = Assert.Throws<InvalidOperationException>(() => EngineHost.Start(options));
        Assert.Equal("no display", error.Message);
        Assert.False(EngineHost.IsRunning);
        Assert.True(window.IsDisposed);

        // The same folders are used again, so this start succeeds only if the failed one released
        // its hold on the process. The renderer is replaced because the window would fail again.
        using var next = EngineHost.Start(options with { Renderer = null });
        Assert.True(EngineHost.IsRunning);
    }

    [Fact]
    public void Closing_the_window_ends_the_run_after_that_frame()
    {
        using var host = new TestHost();
        host.Host.Clock.TargetFrameRate = 0;
        var closer = host.Add<WindowCloser>();
        host.Host.Loop.Run();
        Assert.Equal(3, closer.Frames);
        Assert.True(host.Host.Loop.CloseRequested);
    }

    private sealed class WindowCloser : ObjectComponent
    {
        public int Frames { get; private set; }

        protected override void OnFrame()
        {
            // The third call asks for the close while its frame is still running. One more frame
            // would make the count 4.
            if (++Frames == 3)
                ((HeadlessRenderer)Owner.World.Host.Renderer).RequestClose();
        }
    }
}
