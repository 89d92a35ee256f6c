namespace Game.Hotfix;

/// <summary>
/// Which copy of a name a reader takes. Every rule takes the packaged copy while the hotfix manifest names the same
/// version as the built-in one (or does not name it); they differ in what a downloaded copy must prove.
/// </summary>
public enum ECopyRule
{
    /// <summary>
    /// The start-scene bundle: the installed copy, which must hold the named version; one that does not is damage,
    /// and the reader ends: the packaged copy beside downloaded code would mix two sets.
    /// </summary>
    CheckedOrDamaged,

    /// <summary>
    /// Code files: the installed copy when it holds the named version, otherwise the packaged one, with the problem
    /// said: scrambling is no integrity check, so code runs only from the file the manifest names.
    /// </summary>
    CheckedOrPackaged,

    /// <summary>Other bundles (game content): the installed copy, as it is; a damaged one fails to open by itself.</summary>
    Installed,
}
