using GameShell.Engine.Bundles;

/// <summary>The hand-off from the shell: it puts the opened start-scene bundle here before it loads the start scene.</summary>
public static class SceneHandler
{
    /// <summary>The bundle the start scene comes from; null when the shell could not open it.</summary>
    public static AssetBundle? FirstSceneBundle;
}
