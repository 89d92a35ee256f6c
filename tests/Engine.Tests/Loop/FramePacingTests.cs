/*
 * Checks how the loop fills the time left in each frame, on a clock that is moved by hand.
 * RecordWaits has to be called before Run: its replacement wait notes the requested span and
 * advances the manual time by it, while Busy advances the same time by the cost of a frame. A
 * renderer that paces itself is given the target rate instead, and no wait is requested.
 */
using Engine.Tests.Rendering;
using Engine.Tests.Support;
using GameShell.Engine;
using GameShell.Engine.Objects;
using GameShell.Engine.Timing;

namespace Engine.Tests.Loop;

// The loop's wait is swapped for one that moves the manual clock, so pacing is seen without real waiting.
[Collection(ProcessWide.Name)]
public class FramePacingTests
{
    /// <summary>
    /// At 50 frames per second a frame lasts 20 ms: a cost of 5 leaves 15 to wait, and a cost of 25
    /// overruns the frame and leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(5, 15)]
    [InlineData(25, 0)]
    public void Without_a_pacing_renderer_the_loop_waits_out_the_rest_of_each_frame(int frameCostMs, int waitMs)
    {
        using var host = new TestHost();
        var waits = RecordWaits(host);
        host.Host.Clock.TargetFrameRate = 50;
        host.Add<Busy>().Cost = TimeSpan.FromMilliseconds(frameCostMs);

        host.Host.Loop.Run(maxFrames: 3);

        // With nothing left to wait, the loop must skip the call altogether, not make three calls
        // with a zero span.
        var expected = waitMs == 0 ? [] : Enumerable.Repeat(TimeSpan.FromMilliseconds(waitMs), 3).ToList();
        Assert.Equal(expected, waits);
    }

    [Fact]
    public void A_renderer_that_paces_itself_gets_the_target_rate_and_the_loop_never_waits()
    {
        var window = new PacedWindow();
        using var host = new TestHost(new EngineOptions { Renderer = window });
        var waits = RecordWaits(host);
        host.Host.Clock.TargetFrameRate = 50;

        host.Host.Loop.Run(maxFrames: 3);
        host.Host.Clock.TargetFrameRate = 25;
        host.Host.Loop.Run(maxFrames: 2);

        Assert.Empty(waits);
        Assert.Equal(0, host.Host.Clock.RealSecondsSinceStart);
        Assert.Equal([50, 25], window.RatesGiven);
    }

    private static List<TimeSpan> RecordWaits(TestHost host)
    {
        var waits = new List<TimeSpan>();
        host.Host.Loop.WaitForNextFrame = (span, _) =>
        {
            waits.Add(span);
            host.Time.Advance(span);
        };
        return waits;
    }

    private sealed class Busy : ObjectComponent
    {
        public TimeSpan Cost { get; set; }

        protected override void OnFrame() => ((ManualTimeProvider)Owner.World.Host.Clock.TimeSource).Advance(Cost);
    }
}
