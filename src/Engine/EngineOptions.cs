using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.Resources;

namespace GameShell.Engine;

/// <summary>How an engine host starts. Every member has a default fit for a desktop player.</summary>
public sealed record EngineOptions
{
    /// <summary>Part of the persistent folder's path. The default value is "GameShell".</summary>
    public string CompanyName { get; init; } = "GameShell";

    /// <summary>Part of the persistent folder's path. The default value is "PuzzleGame".</summary>
    public string ProductName { get; init; } = "PuzzleGame";

    /// <summary>The application identifier. The default value is "com.gameshell.puzzlegame".</summary>
    public string ApplicationId { get; init; } = "com.gameshell.puzzlegame";

    /// <summary>The installed application's version. The default value is "1.0.0".</summary>
    public string ApplicationVersion { get; init; } = "1.0.0";

    /// <summary>The install folder; null means the folder of the running executable.</summary>
    public string? InstallFolder { get; init; }

    /// <summary>The persistent data folder chosen on the command line; null means the environment or the default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Built-in resources read before the host started (the launcher reads the build configuration first), asked
    /// before the install folder's, so no file is read twice; null reads every resource from the folder.
    /// </summary>
    public IResourceSource? PreloadedResources { get; init; }

    /// <summary>The platform to report; null detects the running one.</summary>
    public PlatformKind? Platform { get; init; }

    /// <summary>The network state to report; null asks the operating system.</summary>
    public NetworkAccess? Network { get; init; }

    /// <summary>The renderer; null draws nothing (a <see cref="HeadlessRenderer"/>). The host opens it and disposes it.</summary>
    public IRenderer? Renderer { get; init; }

    /// <summary>The time source of the clock; null uses the system's.</summary>
    public TimeProvider? Time { get; init; }
}
