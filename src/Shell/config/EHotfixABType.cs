namespace Game.Hotfix;

/// <summary>The kind of bundle folder on the download server.</summary>
public enum EHotfixABType
{
    baseAB = 0,
    hotfixAB_debug = 1,
    hotfixAB_release = 2,
    hotfixAB_release_updateJson = 3,
}
