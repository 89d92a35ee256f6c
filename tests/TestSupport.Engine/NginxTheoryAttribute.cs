using Xunit;

namespace GameShell.Tests.Support;

/// <summary>A theory that needs a real nginx; skipped, saying why, where none is installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (NginxServer.Executable is null)
            Skip = new NginxFactAttribute().Skip;
    }
}
