/*
 * Checks two time rules of an update check on a clock moved by hand: a completion is held back
 * until one second after the start, and an answer is late only when strictly more than the allowed
 * time has passed.
 */
using Game.Hotfix;
using GameShell.Engine.Timing;

namespace Shell.Tests.update;

public sealed class CheckTimingTests
{
    private readonly ManualTimeProvider _time = new();
    private readonly CheckTiming _timing;

    public CheckTimingTests() => _timing = new CheckTiming(new EngineClock(_time));

    private float StartAfter(double seconds)
    {
        _time.Advance(TimeSpan.FromSeconds(seconds));
        return _timing.Now;
    }

    [Theory]
    [InlineData(0.2, 0.8)]
    [InlineData(0.0, 1.0)]
    [InlineData(0.999, 0.001)]
    [InlineData(1.0, 0.0)]
    [InlineData(2.0, 0.0)]
    public void Completion_waits_for_the_rest_of_the_first_second(double answeredAfter, double expectedDelay)
    {
        // Starting at 7.5 and not at zero proves that the delay is measured from the start: an
        // answer after 0.2 seconds leaves 0.8, and one after 2 leaves 0, not -1.
        var started = StartAfter(7.5);
        _time.Advance(TimeSpan.FromSeconds(answeredAfter));

        Assert.Equal(expectedDelay, _timing.CompletionDelay(started), 3);
    }

    [Theory]
    [InlineData(3.0, 2.9, false)]
    [InlineData(3.0, 3.0, false)]
    [InlineData(3.0, 3.01, true)]
    [InlineData(10.0, 9.99, false)]
    [InlineData(10.0, 10.5, true)]
    public void An_answer_is_late_only_past_the_allowed_time(float maxCheckTime, double answeredAfter, bool late)
    {
        var started = StartAfter(1);
        _time.Advance(TimeSpan.FromSeconds(answeredAfter));

        Assert.Equal(late, _timing.IsLate(started, maxCheckTime));
        Assert.Equal(answeredAfter, _timing.Elapsed(started), 3);
    }
}
