namespace Game.Hotfix;

/// <summary>
/// When a download transfer counts as stalled, from the shell settings (defaults where a value is unusable): after
/// <see cref="Seconds"/> without a byte, or slower than <see cref="MinBytesPerSecond"/> over such a stretch.
/// </summary>
internal static class DownloadStallRule
{
    private static readonly ShellSettings Defaults = new();

    /// <summary>The stretch of engine time a transfer is judged over: <see cref="ShellSettings.DownloadStallSeconds"/>; 0 judges none.</summary>
    public static double Seconds => SettingValue.Checked(
        ShellSettings.Current?.DownloadStallSeconds ?? Defaults.DownloadStallSeconds, Defaults.DownloadStallSeconds,
        seconds => double.IsFinite(seconds) && seconds >= 0, "IDownloadFile", nameof(ShellSettings.DownloadStallSeconds), "0 or more seconds");

    /// <summary>The speed floor in bytes per second: <see cref="ShellSettings.DownloadMinBytesPerSecond"/>; 0 sets none.</summary>
    public static double MinBytesPerSecond => SettingValue.Checked(
        ShellSettings.Current?.DownloadMinBytesPerSecond ?? Defaults.DownloadMinBytesPerSecond, Defaults.DownloadMinBytesPerSecond,
        rate => double.IsFinite(rate) && rate >= 0, "IDownloadFile", nameof(ShellSettings.DownloadMinBytesPerSecond), "0 or more bytes per second");
}
