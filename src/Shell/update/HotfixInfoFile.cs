namespace Game.Hotfix;

/// <summary>The application version that owns the downloaded files ("HotfixInfoFile.json").</summary>
public class HotfixInfoFile
{
    /// <summary>Application version name, such as 1.4.2; null in the record written for a forced update.</summary>
    public string? VersionName;

    /// <summary>Application version code (decimal digits); null in the record written for a forced update.</summary>
    public string? VersionCode;

    /// <summary>Set when the update server demanded an application update from the store.</summary>
    public bool NeedForceUpdate;
}
