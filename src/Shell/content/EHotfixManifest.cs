namespace Game.Hotfix;

/// <summary>What a start found of the hotfix manifest.</summary>
public enum EHotfixManifest
{
    /// <summary>No file, or a build that does not honour one: the built-in set is in force.</summary>
    Absent,

    /// <summary>The file reads as a manifest and is in force.</summary>
    InForce,

    /// <summary>The file is empty or does not read as a manifest: taken as absent.</summary>
    Unreadable,

    /// <summary>An install stands committed and unfinished beside it: the built-in set is in force.</summary>
    Unfinished,
}
