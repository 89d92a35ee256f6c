/*
 * Checks the engine clock against a time source that moves only when told to, so the expected
 * numbers are exact up to rounding. BeginFrame fixes the times of a frame, and the properties read
 * afterwards report that frame, except the live real time. No host is involved, so the class needs
 * no shared collection.
 */
using GameShell.Engine.Timing;

namespace Engine.Tests.Timing;

public class EngineClockTests
{
    [Fact]
    public void Frame_times_follow_the_time_source_and_the_scale()
    {
        var time = new ManualTimeProvider();
        var clock = new EngineClock(time);
        time.Advance(TimeSpan.FromSeconds(1));
        clock.BeginFrame();
        // The scale applies from the next frame on: 1 second at scale 1 plus 0.25 at scale 2 gives
        // 1.5 game seconds, while real time is 1.25.
        clock.TimeScale = 2;
        time.Advance(TimeSpan.FromSeconds(0.25));
        clock.BeginFrame();

        Assert.Equal(2, clock.FrameCount);
        Assert.Equal(0.25f, clock.RealFrameSeconds, 5);
        Assert.Equal(0.5f, clock.FrameSeconds, 5);
        Assert.Equal(1.5, clock.GameTime, 5);
        Assert.Equal(1.25, clock.FrameRealTime, 5);
    }

    [Fact]
    public void Real_seconds_are_read_live_between_frames()
    {
        var time = new ManualTimeProvider();
        var clock = new EngineClock(time);
        clock.BeginFrame();
        time.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(15, clock.RealSecondsSinceStart, 5);
        // The frame's own time stays at 0 until another BeginFrame, although 15 seconds have
        // passed.
        Assert.Equal(0, clock.FrameRealTime, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Time_scale_refuses_values_that_would_break_timed_waits(float scale)
    {
        var clock = new EngineClock(new ManualTimeProvider());
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = scale);
    }

    [Fact]
    public void Manual_time_never_runs_back()
    {
        var time = new ManualTimeProvider();
        Assert.Throws<ArgumentOutOfRangeException>(() => time.Advance(TimeSpan.FromSeconds(-1)));
    }
}
