using GameShell.Engine.Objects;

namespace GameCodeFixture;

/// <summary>A component that only game code defines: scenes find it once the image is loaded.</summary>
public sealed class Marker : ObjectComponent
{
    public string Label = "";
}
