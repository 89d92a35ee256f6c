using System.Net.NetworkInformation;
using GameShell.Engine.Rendering;

namespace GameShell.Engine.Platform;

/// <summary>Facts about the running application and device.</summary>
public sealed class PlatformFacts
{
    private readonly NetworkAccess? _networkOverride;
    private readonly IRenderer _renderer;
    private readonly Lazy<string> _deviceId = new(DeviceIdentity.Compute);

    internal PlatformFacts(EngineOptions options, IRenderer renderer)
    {
        Platform = options.Platform ?? DetectPlatform();
        ApplicationId = options.ApplicationId;
        ApplicationVersion = options.ApplicationVersion;
        _networkOverride = options.Network;
        _renderer = renderer;
    }

    public PlatformKind Platform { get; }

    /// <summary>
    /// The running platform's name as the engine shows it: the name of <see cref="Platform"/> ("LinuxPlayer",
    /// "IosPlayer"...), except "Android" for an Android player.
    /// </summary>
    public string PlatformName => Platform == PlatformKind.AndroidPlayer ? "Android" : Platform.ToString();

    /// <summary>The application's identifier, such as "com.company.game".</summary>
    public string ApplicationId { get; }

    /// <summary>The installed application's version text.</summary>
    public string ApplicationVersion { get; }

    /// <summary>Stable for one user on one machine; 40 lowercase hexadecimal digits.</summary>
    public string DeviceId => _deviceId.Value;

    /// <summary>Whether the network can be reached now (asked afresh on each read).</summary>
    public NetworkAccess Network => _networkOverride ?? DetectNetwork();

    public ScreenSize Screen => _renderer.Screen;

    public ScreenRect SafeArea => _renderer.SafeArea;

    private static PlatformKind DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
            return PlatformKind.WindowsPlayer;
        if (OperatingSystem.IsMacOS())
            return PlatformKind.MacPlayer;
        return PlatformKind.LinuxPlayer;
    }

    private static NetworkAccess DetectNetwork()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkAccess.LocalNetwork : NetworkAccess.None;
        }
        catch (NetworkInformationException)
        {
            return NetworkAccess.None;
        }
    }
}
