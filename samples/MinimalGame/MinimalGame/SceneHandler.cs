using GameShell.Engine.Bundles;

/// <summary>
/// The hand-off: the shell finds this type by its name alone (so it stays outside any namespace), puts the opened
/// start-scene bundle into the field, and one frame later loads the start scene from that bundle.
/// </summary>
public static class SceneHandler
{
    /// <summary>The bundle the start scene comes from.</summary>
    public static AssetBundle? FirstSceneBundle;
}
