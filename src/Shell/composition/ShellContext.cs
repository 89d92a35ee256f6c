using GameShell.Engine;
using GameShell.Engine.Platform;
using GameShell.Engine.State;
using GameShell.Engine.Timing;
using RemoteConfig;
using TencentMMKV;

namespace Game.Hotfix;

/// <summary>
/// The shell's parts for one engine host, chosen in one place: the host with its clock and paths, where web
/// transfers come from, the installed content, where update content comes from, the key-value bridge and the remote-config provider. The launcher and the test hosts build
/// one right after the host starts and <see cref="Install"/> it; under a host that installed none (a tool, a bench)
/// the first use makes one with the default parts. It lives in a process slot, so it ends with its host. The
/// shell's static doors (the key-value store, the settings accessor, the path and file helpers) read it here.
/// </summary>
public sealed class ShellContext
{
    private static readonly ProcessSlot<ShellContext?> Installed = new();

    /// <summary>The default parts over <paramref name="host"/>; change any of them with an initializer.</summary>
    public ShellContext(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        Transfers = new HostWebTransfers(host);
        Content = new InstalledContent(host);
    }

    /// <summary>The running host's context, made with the default parts on first use when none was installed.</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static ShellContext Current
    {
        get
        {
            if (Installed.Value is { } context)
                return context;
            var fresh = new ShellContext(RunningHost);
            return Interlocked.CompareExchange(ref Installed.Value, fresh, null) ?? fresh;
        }
    }

    /// <summary>As <see cref="Current"/>, or none when no host is running.</summary>
    public static ShellContext? CurrentOrNone => EngineHost.IsRunning ? Current : null;

    public EngineHost Host { get; }

    public EngineClock Clock => Host.Clock;

    public AppPaths Paths => Host.Paths;

    /// <summary>Where every web transfer the shell sends is made. The default value makes them under <see cref="Host"/>.</summary>
    public IWebTransferFactory Transfers { get; init; }

    /// <summary>
    /// The installed content: which manifests are in force, where each bundle lives, which copy a reader takes. The
    /// default value is over the host's packaged and persistent data folders.
    /// </summary>
    public InstalledContent Content { get; init; }

    /// <summary>
    /// Where an update's content comes from, made for each check answer from its content hosts (base URLs, in the
    /// order they are tried). The default value is <see cref="ContentHostSource"/>: files under their plain names.
    /// </summary>
    public Func<IReadOnlyList<string>, IContentSource> ContentSources { get; init; } = static hosts => new ContentHostSource(hosts);

    /// <summary>
    /// The key-value store's bridge, chosen once by <see cref="MMKV.Init"/>; none leaves the store without one. The
    /// default value is <see cref="MMKVBridges.ForPlatform"/>.
    /// </summary>
    public Func<ShellContext, IMMKVWraper?> KeyValueBridge { get; init; } = MMKVBridges.ForPlatform;

    /// <summary>
    /// A new remote-config provider, taken each time the settings accessor initialises. The default value is the
    /// hosted service's adapter, <see cref="FirebaseRemoteConfigWrapper"/>.
    /// </summary>
    public Func<ShellContext, IRemoteConfigWrapper> RemoteConfigProvider { get; init; } =
        static context => new FirebaseRemoteConfigWrapper(context.Clock);

#pragma warning disable RS0030 // the one place the shell asks the engine for its running host
    private static EngineHost RunningHost => EngineHost.Current;
#pragma warning restore RS0030

    /// <summary>Makes <paramref name="context"/> the running host's; do it before the shell's first use.</summary>
    /// <exception cref="InvalidOperationException">Its host is not the running one, or the host has a context already.</exception>
    public static void Install(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!ReferenceEquals(context.Host, RunningHost))
            throw new InvalidOperationException("The shell context belongs to another engine host than the running one.");
        if (Interlocked.CompareExchange(ref Installed.Value, context, null) is not null)
            throw new InvalidOperationException("The running engine host has a shell context already.");
    }
}
