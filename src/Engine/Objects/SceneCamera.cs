using GameShell.Engine.Rendering;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.Objects;

/// <summary>
/// An orthographic camera looking at the world. The world's main camera is the first live camera marked
/// <see cref="IsMain"/>; the window clears to its <see cref="ClearColor"/> before it draws a frame.
/// </summary>
[OfferedToScenes]
public class SceneCamera : ObjectComponent
{
    /// <summary>Whether this camera may be the main camera. The default value is true.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Half the height the camera sees, in world units. The default value is 5.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>What the screen shows where nothing is drawn. The default value is black.</summary>
    public ColorRgba ClearColor { get; set; } = ColorRgba.Black;
}
