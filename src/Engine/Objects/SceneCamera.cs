namespace GameShell.Engine.Objects;

/// <summary>
/// A camera looking at the world. The world's main camera is the first live camera marked <see cref="IsMain"/>.
/// </summary>
public class SceneCamera : ObjectComponent
{
    /// <summary>Whether this camera may be the main camera. The default value is true.</summary>
    public bool IsMain { get; set; } = true;
}
