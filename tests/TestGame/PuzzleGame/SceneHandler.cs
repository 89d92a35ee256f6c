using GameShell.Engine.Bundles;

/// <summary>The hand-off: the shell puts the opened start-scene bundle here before it loads the start scene.</summary>
public static class SceneHandler
{
    public static AssetBundle? FirstSceneBundle;
}
