using GameShell.Engine.Objects;

namespace GameShell.Tests.Support;

/// <summary>A component that does nothing by itself; tests start the providers' routines on it.</summary>
public sealed class RoutineOwner : ObjectComponent;
