namespace Game.Hotfix;

/// <summary>
/// How long an update may wait for its content host, from the shell settings (defaults where a value is unusable):
/// the manifest fetches' time-out, how long its downloads may go without progress before the check gives up, and how
/// long a new set's first scene runs before the set is proven.
/// </summary>
internal static class UpdateBounds
{
    private static readonly ShellSettings Defaults = new();

    /// <summary>Seconds the server manifest and its signature may take to arrive: <see cref="ShellSettings.ManifestFetchTimeoutSeconds"/>.</summary>
    public static int ManifestFetchSeconds => SettingValue.Checked(
        ShellSettings.Current?.ManifestFetchTimeoutSeconds ?? Defaults.ManifestFetchTimeoutSeconds, Defaults.ManifestFetchTimeoutSeconds,
        seconds => seconds >= 1, "ResourceUpdateManager", nameof(ShellSettings.ManifestFetchTimeoutSeconds), "1 or more seconds");

    /// <summary>Seconds of engine time the downloads may go without progress: <see cref="ShellSettings.UpdateNoProgressSeconds"/>.</summary>
    public static double NoProgressSeconds => SettingValue.Checked(
        ShellSettings.Current?.UpdateNoProgressSeconds ?? Defaults.UpdateNoProgressSeconds, Defaults.UpdateNoProgressSeconds,
        seconds => double.IsFinite(seconds) && seconds > 0, "ResourceUpdateManager", nameof(ShellSettings.UpdateNoProgressSeconds), "more than 0 seconds");

    /// <summary>Seconds of engine time a new set's first scene runs before the set is proven: <see cref="ShellSettings.UpdateProofSeconds"/>.</summary>
    public static double ProofSeconds => SettingValue.Checked(
        ShellSettings.Current?.UpdateProofSeconds ?? Defaults.UpdateProofSeconds, Defaults.UpdateProofSeconds,
        seconds => double.IsFinite(seconds) && seconds >= 0, "ResourceUpdateManager", nameof(ShellSettings.UpdateProofSeconds), "0 or more seconds");

    /// <summary>
    /// The least gain in bytes that counts as progress: what a transfer at the speed floor brings in one stall
    /// stretch, at least 1 byte.
    /// </summary>
    public static ulong ProgressBytes => (ulong)Math.Max(1, Math.Ceiling(DownloadStallRule.MinBytesPerSecond * DownloadStallRule.Seconds));
}
