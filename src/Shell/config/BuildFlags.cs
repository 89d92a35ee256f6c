using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>
/// The build-target decisions, fixed when the application is built. Shipped code only ever sees
/// <see cref="Desktop"/>; tests swap <see cref="Current"/> to run the shell as another target would.
/// </summary>
internal sealed record BuildFlags(
    bool IsEditor,
    bool IsAndroid,
    bool IsIos,
    bool IsWebGL,
    bool IsWX_MINIGAME,
    bool IsHotFixEnable,
    bool IsResourceUpdateEnable,
    bool IsHotCodeEnable)
{
#if GAMESHELL_EDITOR
    private const bool EditorBuild = true;
#else
    private const bool EditorBuild = false;
#endif

    /// <summary>The desktop player build (an editor build when compiled in the Editor configuration).</summary>
    public static readonly BuildFlags Desktop = new(
        IsEditor: EditorBuild,
        IsAndroid: false,
        IsIos: false,
        IsWebGL: false,
        IsWX_MINIGAME: false,
        IsHotFixEnable: true,
        IsResourceUpdateEnable: true,
        IsHotCodeEnable: true);

    private static readonly ProcessSlot<BuildFlags> InForce = new(static () => Desktop);

    /// <summary>The flags in force; tests may replace them until the host is disposed.</summary>
    public static BuildFlags Current
    {
        get => InForce.Value;
        set => InForce.Value = value;
    }
}
