using GameShell.Engine.State;

namespace GameShell.Engine.Objects;

/// <summary>
/// A service component that lives alone on an object of its own, kept across scene changes and reached through a
/// static accessor: made on first use, and made again after its object was destroyed.
/// </summary>
public static class SingleComponent
{
    /// <summary>The live component held in <paramref name="slot"/>, or a new one on a new object named <paramref name="objectName"/>.</summary>
    public static T GetOrCreate<T>(ProcessSlot<T?> slot, string objectName) where T : ObjectComponent, new()
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (slot.Value is { IsDestroyed: false } live)
            return live;
        var owner = EngineHost.Current.World.CreateObject(objectName);
        owner.KeepAcrossScenes();
        return slot.Value = owner.AddComponent<T>();
    }
}
