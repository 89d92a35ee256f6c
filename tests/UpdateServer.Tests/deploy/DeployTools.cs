using System.Diagnostics;

namespace UpdateServer.Tests;

/// <summary>The tools the deployment files are checked with, found on PATH, or why they cannot be used here.</summary>
internal static class DeployTools
{
    public static string? Systemd { get; } = Find("systemd-analyze");

    private static readonly (string? Tool, string Reason) Container = FindContainerBuilder();

    /// <summary>docker or podman, when one is installed and, for docker, its daemon answers.</summary>
    public static string? ContainerBuilder => Container.Tool;

    /// <summary>Why no container builder can be used here.</summary>
    public static string ContainerSkipReason => Container.Reason;

    /// <summary>The base images the container file is built from, named by the environment: no image host is built in.</summary>
    public static (string Sdk, string Runtime)? Images =>
        Environment.GetEnvironmentVariable("GAMESHELL_SDK_IMAGE") is { Length: > 0 } sdk
        && Environment.GetEnvironmentVariable("GAMESHELL_RUNTIME_IMAGE") is { Length: > 0 } runtime ? (sdk, runtime) : null;

    /// <summary>The repository's top folder, above the test's output.</summary>
    public static string Repository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "GameShell.slnx")))
                return folder.FullName;
        }
        throw new InvalidOperationException("GameShell.slnx was not found above " + AppContext.BaseDirectory);
    }

    public static string? Find(string program) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(folder => Path.Combine(folder, program)).FirstOrDefault(File.Exists);

    private static (string?, string) FindContainerBuilder()
    {
        if (Find("podman") is { } podman)
            return (podman, "");
        if (Find("docker") is not { } docker)
            return (null, "neither docker nor podman is installed: the container file is built only where one is.");
        using var info = Process.Start(new ProcessStartInfo(docker, "info") { RedirectStandardOutput = true, RedirectStandardError = true })!;
        _ = info.StandardOutput.ReadToEndAsync();
        _ = info.StandardError.ReadToEndAsync();
        var answered = info.WaitForExit(30_000) && info.ExitCode == 0;
        if (!info.HasExited)
            info.Kill();
        return answered ? (docker, "") : (null, "docker is installed but its daemon does not answer (docker info fails): the container file is built only where it does.");
    }
}

/// <summary>A fact that needs systemd-analyze; skipped, saying why, where it is not installed.</summary>
public sealed class SystemdFactAttribute : FactAttribute
{
    public SystemdFactAttribute()
    {
        if (DeployTools.Systemd is null)
            Skip = "systemd-analyze is not installed: the unit is checked only where it is (apt-get install systemd).";
    }
}

/// <summary>A fact that builds a container image; skipped, saying why, without a builder or the base images' names.</summary>
public sealed class ContainerBuildFactAttribute : FactAttribute
{
    public ContainerBuildFactAttribute()
    {
        if (DeployTools.ContainerBuilder is null)
            Skip = DeployTools.ContainerSkipReason;
        else if (DeployTools.Images is null)
            Skip = "set GAMESHELL_SDK_IMAGE and GAMESHELL_RUNTIME_IMAGE to the .NET 10 SDK and ASP.NET Core 10 runtime images to build the container file.";
    }
}
