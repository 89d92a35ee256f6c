using System.Globalization;

namespace Game.Hotfix;

/// <summary>
/// Date-times and Unix-style timestamps in seconds, shifts by seconds and day comparisons. Conversions follow the
/// platform's date-time rules with the device's time zone; the day rules are deliberately loose (see each member),
/// and callers rely on them as they are.
/// </summary>
public static class TimeHelper
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// Seconds from the epoch (converted as <paramref name="type"/> says) to <paramref name="time"/>, rounded to the
    /// nearest whole second, a half to the even neighbour. <see cref="EUTCType.Local"/> with a local time gives
    /// Unix time; <see cref="EUTCType.None"/> with a UTC time gives Unix time; <see cref="EUTCType.UTC"/> with a
    /// UTC time gives Unix time plus the zone's offset of 1970.
    /// </summary>
    public static long ConvertDateTimeToTimestamp(DateTime time, EUTCType type)
    {
        var ticks = (time - FormatDateTime(Epoch, type)).Ticks;
        return (long)Math.Round((decimal)ticks / TimeSpan.TicksPerSecond, MidpointRounding.ToEven);
    }

    /// <summary>
    /// The epoch plus <paramref name="timeStamp"/> seconds, converted as <paramref name="type"/> says:
    /// <see cref="EUTCType.Local"/> gives the local date-time of that Unix time, <see cref="EUTCType.UTC"/> takes the
    /// sum as local time and converts it to UTC, <see cref="EUTCType.None"/> gives the sum of unspecified kind.
    /// </summary>
    public static DateTime ConvertTimestampToDateTime(long timeStamp, EUTCType type) =>
        FormatDateTime(Epoch.AddSeconds(timeStamp), type);

    /// <summary>
    /// The local date-time of a decimal Unix timestamp; the default date-time (logged) for a null or empty text.
    /// </summary>
    /// <exception cref="FormatException">The text is not a decimal 64-bit integer.</exception>
    /// <exception cref="OverflowException">The number does not fit in 64 bits.</exception>
    public static DateTime ConvertStringToDateTime(string? timeStamp)
    {
        if (string.IsNullOrEmpty(timeStamp))
        {
            LogUtil.LogError("ConvertStringToDateTime error, timeStamp is null !");
            return default;
        }
        return ConvertTimestampToDateTime(long.Parse(timeStamp, NumberStyles.Integer, CultureInfo.InvariantCulture), EUTCType.Local);
    }

    /// <summary><paramref name="start"/> plus <paramref name="timeStamp"/> seconds, of the same kind.</summary>
    public static DateTime GetIncreaseDateTime(DateTime start, long timeStamp) => start + GetTimeSpan(timeStamp);

    /// <summary><paramref name="start"/> minus <paramref name="timeStamp"/> seconds, of the same kind.</summary>
    public static DateTime GetDecreaseDateTime(DateTime start, long timeStamp) => start - GetTimeSpan(timeStamp);

    /// <summary>A time span of <paramref name="timeStamp"/> seconds.</summary>
    /// <exception cref="OverflowException">More seconds than a time span holds.</exception>
    public static TimeSpan GetTimeSpan(long timeStamp) => new(checked(timeStamp * TimeSpan.TicksPerSecond));

    /// <summary>Compares the local date-times of two Unix timestamps by day of month only (see the other overload).</summary>
    public static bool CheckIsTheSameDay(long timeStamp1, long timeStamp2) =>
        CheckIsTheSameDay(ConvertTimestampToDateTime(timeStamp1, EUTCType.Local), ConvertTimestampToDateTime(timeStamp2, EUTCType.Local));

    /// <summary>True when the days of month are equal; year and month are not compared (5 March and 5 April give true).</summary>
    public static bool CheckIsTheSameDay(DateTime dateTime1, DateTime dateTime2) => dateTime1.Day == dateTime2.Day;

    /// <summary>
    /// True when both lie in the same year and month and the second's day of month is the first's plus one; a
    /// month's last day followed by the next month's first gives false.
    /// </summary>
    public static bool IsAddOne(DateTime dateTime1, DateTime dateTime2) =>
        dateTime1.Year == dateTime2.Year && dateTime1.Month == dateTime2.Month && dateTime2.Day - dateTime1.Day == 1;

    private static DateTime FormatDateTime(DateTime dt, EUTCType type) => type switch
    {
        EUTCType.UTC => dt.ToUniversalTime(),
        EUTCType.Local => dt.ToLocalTime(),
        _ => dt,
    };
}
