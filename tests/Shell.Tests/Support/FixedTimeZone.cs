namespace Shell.Tests.Support;

/// <summary>
/// Puts the process into one time zone through TZ, as a device set to that zone would be, and back afterwards.
/// The local-time code under test then runs unchanged against the platform's own zone rules.
/// </summary>
internal sealed class FixedTimeZone : IDisposable
{
    private readonly string? _previous = Environment.GetEnvironmentVariable("TZ");

    public FixedTimeZone(string zoneId)
    {
        Environment.SetEnvironmentVariable("TZ", zoneId);
        TimeZoneInfo.ClearCachedData();
        if (TimeZoneInfo.Local.Id != zoneId)
            throw new InvalidOperationException($"The process could not be put into the time zone {zoneId}; it is in {TimeZoneInfo.Local.Id}.");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", _previous);
        TimeZoneInfo.ClearCachedData();
    }
}
