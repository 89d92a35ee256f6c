namespace Game.Hotfix;

/// <summary>
/// The copy of a name a reader is to take (<see cref="InstalledContent.Locate"/>).
/// </summary>
/// <param name="Entry">The entry of the copy taken; null when no manifest lists the name.</param>
/// <param name="Path">The file of the copy taken.</param>
/// <param name="Changed">The hotfix entry when it names another version than the built-in one, so the installed copy was wanted; else null.</param>
/// <param name="Problem">What is wrong with the installed copy, when the rule checked it and it does not hold; else null.</param>
/// <param name="Bytes">The installed copy's bytes, read once and checked, when the rule reads them (<see cref="ECopyRule.CheckedOrPackaged"/>).</param>
public sealed record BundleCopy(SingleBundleInfo? Entry, string Path, SingleBundleInfo? Changed, string? Problem, byte[]? Bytes)
{
    /// <summary>True when the copy taken is the installed download.</summary>
    public bool Installed => Changed is not null && Problem is null;
}
