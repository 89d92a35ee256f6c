using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.State;

namespace Shell.Tests.state;

/// <summary>
/// Process-wide values of the engine and the shell live in process slots, so disposing a host resets every one of
/// them; a plain static that changes would outlive the host and leak into the next one.
/// </summary>
public sealed class ProcessWideStaticsTests
{
    // Statics that belong to the process rather than to one host, each for the reason given.
    private static readonly HashSet<string> ProcessLifetime =
    [
        // The running host itself.
        "GameShell.Engine.EngineHost._current",
        // Sinks are attached and detached by their owners, the launcher's console sink before any host starts;
        // debug breaks are counted since the process started.
        "GameShell.Engine.Logging.EngineLog._sinks",
        "GameShell.Engine.Logging.EngineLog._debugBreakRequests",
        "GameShell.Engine.Logging.EngineLog.DebugBreakRequested",
        // The registry of the slots.
        "GameShell.Engine.State.ProcessState.Slots",
        // Pooled connections per trust setting: sockets, not game state, kept for the whole process on purpose.
        "GameShell.Engine.Web.ConnectionPools.Pinned",
    ];

    public static TheoryData<string> Assemblies =>
        [typeof(EngineHost).Assembly.GetName().Name!, typeof(GameConfig).Assembly.GetName().Name!];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_static_that_changes_lives_outside_a_process_slot(string assemblyName)
    {
        var offenders = Assembly.Load(assemblyName).GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !IsSlot(f.FieldType) && (!f.IsInitOnly || IsGrowingCollection(f.FieldType)))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name)
            .Where(name => !ProcessLifetime.Contains(name))
            .Order(StringComparer.Ordinal);

        Assert.Empty(offenders);
    }

    private static bool IsSlot(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ProcessSlot<>);

    // Arrays are fixed tables; a list, dictionary or set is a cache in the making.
    private static bool IsGrowingCollection(Type type) => !type.IsArray && typeof(ICollection).IsAssignableFrom(type);
}
