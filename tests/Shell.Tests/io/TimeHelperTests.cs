/*
 * Pins how TimeHelper converts between DateTime and Unix seconds under its three EUTCType modes,
 * and how it shifts and compares dates. Many results depend on the process's local time zone, so
 * each test runs with the zone fixed to Shanghai, and two tests lay another zone over it for their
 * own duration. Expected values are mostly written as May1Utc plus a number of seconds, where
 * 28800 is Shanghai's eight hours. Text parsing is checked for its two ways of failing: an error
 * line for empty text and an exception for malformed text.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Shell.Tests.Support;

namespace Shell.Tests.io;

[Collection(ProcessWide.Name)]
public sealed class TimeHelperTests : IDisposable
{
    // 2024-05-01 00:00:00 UTC, which is 08:00 in Shanghai.
    private const long May1Utc = 1714521600;

    private readonly ShellTestHost _host = new();
    private readonly FixedTimeZone _zone = new("Asia/Shanghai");

    public void Dispose()
    {
        _zone.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A tick is 100 ns, so 10,000,000 ticks make a second. May1Utc is even: +1.5 s lies between
    /// the odd +1 and the even +2 and goes to +2, and -1.5 s goes to -2 in the same way. One tick
    /// past the half (5,000,001) is no tie and goes up to +1.
    /// </summary>
    [Theory]
    [InlineData(0, May1Utc)]
    [InlineData(4_000_000, May1Utc)]
    [InlineData(5_000_000, May1Utc)]          // half past an even second rounds down
    [InlineData(15_000_000, May1Utc + 2)]     // half past an odd second rounds up
    [InlineData(5_000_001, May1Utc + 1)]
    [InlineData(-5_000_000, May1Utc)]
    [InlineData(-15_000_000, May1Utc - 2)]
    public void A_local_time_with_Local_gives_unix_time_rounded_half_to_even(long extraTicks, long expected)
    {
        var local = new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Local).AddTicks(extraTicks);

        Assert.Equal(expected, TimeHelper.ConvertDateTimeToTimestamp(local, EUTCType.Local));
    }

    [Fact]
    public void Now_as_local_time_with_Local_is_the_unix_time_of_now()
    {
        // One captured instant feeds both sides, so the clock cannot move between them. It carries
        // a fraction of a second, so the expected value must use the same half-to-even rounding as
        // the helper.
        var utcNow = DateTimeOffset.UtcNow;
        var localNow = utcNow.LocalDateTime;

        var expected = (long)Math.Round((utcNow - DateTimeOffset.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
        Assert.Equal(expected, TimeHelper.ConvertDateTimeToTimestamp(localNow, EUTCType.Local));
    }

    [Fact]
    public void None_applies_no_zone_and_UTC_adds_the_offset_of_1970()
    {
        var utc = new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc);

        Assert.Equal(May1Utc, TimeHelper.ConvertDateTimeToTimestamp(utc, EUTCType.None));
        // UTC mode takes 1970-01-01 00:00 as local wall time and turns it into UTC, 1969-12-31
        // 16:00 in Shanghai. The distance from that earlier epoch is 28800 seconds longer than
        // true Unix time.
        Assert.Equal(May1Utc + 28800, TimeHelper.ConvertDateTimeToTimestamp(utc, EUTCType.UTC));
        // A local time is compared by its wall clock with None: eight hours more than Unix time.
        Assert.Equal(May1Utc + 28800, TimeHelper.ConvertDateTimeToTimestamp(utc.ToLocalTime(), EUTCType.None));
    }

    [Fact]
    public void Timestamp_zero_is_eight_in_the_morning_in_Shanghai()
    {
        var local = TimeHelper.ConvertTimestampToDateTime(0, EUTCType.Local);
        var utc = TimeHelper.ConvertTimestampToDateTime(0, EUTCType.UTC);
        var none = TimeHelper.ConvertTimestampToDateTime(0, EUTCType.None);

        // DateTime equality ignores Kind, so the kind is compared as a separate tuple element here
        // and in the next two lines.
        Assert.Equal((new DateTime(1970, 1, 1, 8, 0, 0), DateTimeKind.Local), (DateTime.SpecifyKind(local, DateTimeKind.Unspecified), local.Kind));
        Assert.Equal((new DateTime(1969, 12, 31, 16, 0, 0), DateTimeKind.Utc), (DateTime.SpecifyKind(utc, DateTimeKind.Unspecified), utc.Kind));
        Assert.Equal((new DateTime(1970, 1, 1), DateTimeKind.Unspecified), (none, none.Kind));
    }

    [Fact]
    public void Timestamps_round_trip_through_local_time()
    {
        var local = TimeHelper.ConvertTimestampToDateTime(May1Utc + 12345, EUTCType.Local);

        Assert.Equal(May1Utc + 12345, TimeHelper.ConvertDateTimeToTimestamp(local, EUTCType.Local));
    }

    [Fact]
    public void A_zone_with_summer_time_keeps_the_wall_clock_rule()
    {
        // This zone replaces Shanghai until the method ends, and is disposed before the class's
        // own zone is.
        using var newYork = new FixedTimeZone("America/New_York");
        // 12:00 summer time is 16:00 UTC, but the epoch is moved by the winter offset of 1970 (-5 h): one hour more.
        var local = new DateTime(2024, 7, 1, 12, 0, 0, DateTimeKind.Local);

        // 1719849600 is 2024-07-01 16:00 UTC. With the winter offset, 12:00 local counts as 17:00
        // UTC, which gives the extra 3600.
        Assert.Equal(1719849600 + 3600, TimeHelper.ConvertDateTimeToTimestamp(local, EUTCType.Local));
    }

    [Fact]
    public void UTC_uses_the_offset_the_zone_had_in_1970()
    {
        using var london = new FixedTimeZone("Europe/London");
        // Britain kept summer time all year from 1968 to 1971.
        var utc = new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc);

        Assert.Equal(May1Utc + 3600, TimeHelper.ConvertDateTimeToTimestamp(utc, EUTCType.UTC));
    }

    [Fact]
    public void A_decimal_text_gives_its_local_date_time()
    {
        // The text is read as Unix seconds and converted as in Local mode, so midnight UTC comes
        // out as 08:00 with kind Local.
        var value = TimeHelper.ConvertStringToDateTime("1714521600");

        Assert.Equal(new DateTime(2024, 5, 1, 8, 0, 0), DateTime.SpecifyKind(value, DateTimeKind.Unspecified));
        Assert.Equal(DateTimeKind.Local, value.Kind);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_text_gives_the_default_date_time_and_one_error_line(string? text)
    {
        // Null and empty text do not throw: the caller gets 0001-01-01 and has to tell it from a
        // real date.
        Assert.Equal(default, TimeHelper.ConvertStringToDateTime(text));
        Assert.Equal(["ConvertStringToDateTime error, timeStamp is null !"], _host.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// Only null and empty text take the logged path. A single blank already counts as text and
    /// fails in the integer parse, as does a fraction.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("1.5")]
    [InlineData(" ")]
    public void A_text_that_is_no_integer_raises_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => TimeHelper.ConvertStringToDateTime(text));
    }

    [Fact]
    public void Shifts_add_and_subtract_whole_seconds_and_keep_the_kind()
    {
        var start = new DateTime(2024, 2, 28, 23, 59, 0, DateTimeKind.Utc);

        // 23:59 plus 120 seconds crosses midnight into 29 February, as 2024 is a leap year; 86400
        // seconds is exactly one day back.
        var later = TimeHelper.GetIncreaseDateTime(start, 120);
        var earlier = TimeHelper.GetDecreaseDateTime(start, 86400);

        Assert.Equal((new DateTime(2024, 2, 29, 0, 1, 0), DateTimeKind.Utc), (DateTime.SpecifyKind(later, DateTimeKind.Unspecified), later.Kind));
        Assert.Equal(new DateTime(2024, 2, 27, 23, 59, 0, DateTimeKind.Utc), earlier);
        Assert.Equal(TimeSpan.FromSeconds(-90), TimeHelper.GetTimeSpan(-90));
        Assert.Equal(30 * TimeSpan.TicksPerSecond, TimeHelper.GetTimeSpan(30).Ticks);
    }

    /// <summary>
    /// A TimeSpan counts ticks in a long, about 9.22e18 at most, or some 922 billion seconds.
    /// 1,000,000,000,000 seconds would need 1e19 ticks, so it must raise an error; an unchecked
    /// multiplication would wrap to a wrong span.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(1_000_000_000_000L)]
    [InlineData(-1_000_000_000_000L)]
    public void A_span_of_more_seconds_than_a_time_span_holds_raises_instead_of_wrapping(long seconds)
    {
        Assert.Throws<OverflowException>(() => TimeHelper.GetTimeSpan(seconds));
        Assert.Throws<OverflowException>(() => TimeHelper.GetIncreaseDateTime(new DateTime(2024, 1, 1), seconds));
    }

    /// <summary>
    /// Month and year play no part: 5 March matches 5 April and 5 March of another year. A caller
    /// that needs the same calendar date has to compare those too.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05", "2024-04-05", true)]
    [InlineData("2024-03-05", "2023-03-05", true)]
    [InlineData("2024-03-05", "2024-03-06", false)]
    [InlineData("2024-03-05 00:00", "2024-03-05 23:59", true)]
    public void Same_day_compares_the_day_of_month_only(string first, string second, bool expected)
    {
        Assert.Equal(expected, TimeHelper.CheckIsTheSameDay(DateTime.Parse(first), DateTime.Parse(second)));
    }

    /// <summary>
    /// Both timestamps become local dates first. The Shanghai day of 1 May runs from May1Utc -
    /// 28800 to May1Utc + 57599, and the rows sit on either side of its edges.
    /// </summary>
    [Theory]
    [InlineData(May1Utc - 1, May1Utc, true)]               // Apr 30 23:59:59 UTC is already May 1 in Shanghai
    [InlineData(May1Utc - 28801, May1Utc, false)]          // Apr 30 23:59:59 in Shanghai
    [InlineData(May1Utc + 57599, May1Utc, true)]           // May 1 23:59:59 in Shanghai
    [InlineData(May1Utc + 57600, May1Utc, false)]          // May 2 00:00 in Shanghai
    public void Same_day_of_timestamps_uses_local_days(long first, long second, bool expected)
    {
        Assert.Equal(expected, TimeHelper.CheckIsTheSameDay(first, second));
    }

    /// <summary>
    /// The year has to match as well as the month, and the time of day is ignored, so one minute
    /// across midnight counts as a day. The first of a month never follows the last day of the
    /// month before: 31 January to 1 February is false.
    /// </summary>
    [Theory]
    [InlineData("2024-02-01", "2024-02-02", true)]
    [InlineData("2024-02-02", "2024-02-01", false)]
    [InlineData("2024-01-31", "2024-02-01", false)]
    [InlineData("2023-02-01", "2024-02-02", false)]
    [InlineData("2024-02-01 23:59", "2024-02-02 00:00", true)]
    [InlineData("2024-02-01", "2024-02-03", false)]
    public void IsAddOne_needs_the_same_month_and_the_next_day_of_month(string first, string second, bool expected)
    {
        Assert.Equal(expected, TimeHelper.IsAddOne(DateTime.Parse(first), DateTime.Parse(second)));
    }
}
