using GameShell.Tests.Support;

namespace Shell.Tests.io;

/// <summary>A running test host and a temporary folder of real files, both gone after each test.</summary>
public abstract class HostAndFolder : IDisposable
{
    private protected ShellTestHost Host { get; } = new();

    private protected TempFolder Dir { get; } = new();

    public void Dispose()
    {
        Dir.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
