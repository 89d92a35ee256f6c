using GameShell.Engine.Objects;
using GameShell.Engine.Scenes;

namespace Game.Hotfix;

/// <summary>Keeps its object alive across scene changes, from its creation on.</summary>
[OfferedToScenes]
public class DontDestroy_Hotfix : ObjectComponent
{
    protected override void OnCreated() => Owner.KeepAcrossScenes();
}
