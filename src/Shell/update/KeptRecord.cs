namespace Game.Hotfix;

/// <summary>
/// What a kept set is kept for: its manifest (null for the packaged set) and the set on trial, by the digest of its
/// manifest's saved form and its version.
/// </summary>
internal sealed class KeptRecord
{
    public ABConfig? Manifest;

    public string? Trial;

    public int TrialResVersion;
}
