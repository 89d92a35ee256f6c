namespace GameShell.Engine.State;

/// <summary>What <see cref="ProcessState"/> needs of a slot, whatever its value type.</summary>
internal interface IProcessSlot
{
    /// <summary>Puts the initial value back.</summary>
    void Reset();
}
