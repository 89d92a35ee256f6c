using Xunit;

namespace GameShell.Tests.Support;

/// <summary>A fact that needs a real nginx; skipped, saying why, where none is installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Executable is null)
            Skip = "nginx is not installed: these tests run the repository's nginx configuration for real (.ci/run installs it; apt-get install nginx).";
    }
}
