using GameShell.Engine.Objects;

namespace Shell.Tests.remoteconfig;

/// <summary>A component that does nothing by itself; tests start the providers' routines on it.</summary>
public sealed class RoutineOwner : ObjectComponent;
