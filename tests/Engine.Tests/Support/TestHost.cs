using GameShell.Engine;
using GameShell.Engine.Objects;
using GameShell.Tests.Support;

namespace Engine.Tests.Support;

/// <summary>An engine test host with shortcuts for adding components and moving the clock by seconds.</summary>
public sealed class TestHost(EngineOptions? options = null) : EngineTestHost(options)
{
    /// <summary>Adds a component on a fresh object.</summary>
    public T Add<T>(string name = "object") where T : ObjectComponent, new() =>
        Host.World.CreateObject(name).AddComponent<T>();

    /// <summary>Moves the clock, then runs one frame.</summary>
    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}

/// <summary>A component that does nothing by itself; tests start routines on it.</summary>
public sealed class Runner : ObjectComponent;
