using GameShell.Engine.Objects;

namespace Game.Hotfix;

/// <summary>Keeps its object alive across scene changes, from its creation on.</summary>
public class DontDestroy_Hotfix : ObjectComponent
{
    protected override void OnCreated() => Owner.KeepAcrossScenes();
}
