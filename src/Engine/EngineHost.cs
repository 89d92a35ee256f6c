using GameShell.Engine.Bundles;
using GameShell.Engine.CodeLoading;
using GameShell.Engine.Input;
using GameShell.Engine.JavaBridge;
using GameShell.Engine.Loop;
using GameShell.Engine.Objects;
using GameShell.Engine.Platform;
using GameShell.Engine.Preferences;
using GameShell.Engine.Rendering;
using GameShell.Engine.Resources;
using GameShell.Engine.Routines;
using GameShell.Engine.Scenes;
using GameShell.Engine.State;
using GameShell.Engine.Timing;
using GameShell.Engine.Web;

namespace GameShell.Engine;

/// <summary>
/// One running engine: clock, world, routines, scenes, resources, paths and platform facts behind one frame loop.
/// A process runs one host at a time, reachable through <see cref="Current"/>; disposing it destroys every object.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private readonly Lazy<PreferenceStore> _preferences;

    // Set once the disposal starts resetting the process-wide state: a reader on another thread that came then
    // would make a value for this host (a shell context, loaded settings) that outlives it and meets the next host.
    private volatile bool _resetting;

    private EngineHost(EngineOptions options, IRenderer renderer, int mainThread)
    {
        Options = options;
        Renderer = renderer;
        Clock = new EngineClock(options.Time ?? TimeProvider.System);
        MainThread = new MainThreadQueue();
        World = new World(this);
        Routines = new RoutineRunner(Clock);
        Scenes = new SceneDirector(World);
        Code = new CodeLoader();
        Bundles = new BundleRegistry(Scenes, () => Enumerable.Reverse(Code.GameAssemblies));
        Loop = new FrameLoop(Clock, MainThread, World, Routines, Renderer);
        var installFolder = options.InstallFolder ?? AppContext.BaseDirectory;
        Paths = new AppPaths(installFolder,
            AppPaths.ResolvePersistentFolder(options.DataFolder, options.CompanyName, options.ProductName));
        Directory.CreateDirectory(Paths.PersistentDataFolder);
        var folder = new FolderResourceSource(Paths.ResourcesFolder);
        Resources = options.PreloadedResources is { } preloaded ? new TextResources(preloaded, folder) : new TextResources(folder);
        Platform = new PlatformFacts(options, Renderer);
        Java = new JavaVirtualMachine(mainThread);
        _preferences = new Lazy<PreferenceStore>(() => PreferenceStore.Open(Paths.PersistentDataFolder, Clock.TimeSource));
    }

    /// <summary>The running host.</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static EngineHost Current =>
        _current is { _resetting: false } host
            ? host
            : throw new InvalidOperationException("No engine host is running; start one with EngineHost.Start.");

    /// <summary>True while a host is running; false from the moment its disposal resets the process-wide state.</summary>
    public static bool IsRunning => _current is { _resetting: false };

    /// <summary>Starts the process's host; the calling thread becomes the main thread.</summary>
    /// <exception cref="InvalidOperationException">A host is running already.</exception>
    public static EngineHost Start(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var host = Register(new EngineHost(options, options.Renderer ?? new HeadlessRenderer(), Environment.CurrentManagedThreadId));
        host.MainThread.BindToCurrentThread();
        try
        {
            host.Renderer.Open();
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>
    /// Starts the process's host as <see cref="Start(EngineOptions?)"/> does, but builds it and runs
    /// <paramref name="setUp"/> on it on another thread while the renderer opens on the calling thread: a window takes
    /// tens of milliseconds to open, which work that does not draw need not wait for. The set-up runs as the host's
    /// main thread and must leave the renderer alone; once both sides are done the calling thread is the main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">A host is running already; nothing opens and the set-up does not run.</exception>
    /// <remarks>
    /// A failure on either side is thrown once both are done, the renderer's first, after the host is disposed.
    /// </remarks>
    public static EngineHost Start(EngineOptions options, Action<EngineHost> setUp)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(setUp);
        // Checked again when the host is registered; asked first so that no window opens beside a running host.
        if (IsRunning)
            throw RunningAlready();
        var renderer = options.Renderer ?? new HeadlessRenderer();
        // The Java bridge pins the thread that runs the frames.
        var caller = Environment.CurrentManagedThreadId;
        var building = new HostSetUp(() =>
        {
            var host = Register(new EngineHost(options, renderer, caller));
            host.MainThread.BindToCurrentThread();
            return host;
        }, setUp);
        try
        {
            renderer.Open();
        }
        catch
        {
            Abandon(building.Finish().Host, renderer);
            throw;
        }
        var (built, failure) = building.Finish();
        if (failure is not null)
        {
            Abandon(built, renderer);
            failure.Throw();
        }
        built!.MainThread.BindToCurrentThread();
        return built;
    }

    private static EngineHost Register(EngineHost host)
    {
        if (Interlocked.CompareExchange(ref _current, host, null) is not null)
            throw RunningAlready();
        return host;
    }

    private static InvalidOperationException RunningAlready() =>
        new("An engine host is running already; dispose it first.");

    /// <summary>Disposes what a failed start made: the host if it came to run, else the renderer alone.</summary>
    private static void Abandon(EngineHost? host, IRenderer renderer)
    {
        if (host is not null && ReferenceEquals(_current, host))
            host.Dispose();
        else
            StepGuard.Run(renderer.Dispose, renderer);
    }

    public EngineOptions Options { get; }

    public EngineClock Clock { get; }

    public World World { get; }

    public RoutineRunner Routines { get; }

    public SceneDirector Scenes { get; }

    /// <summary>Game code loaded from bytes, and supplementary metadata images.</summary>
    public CodeLoader Code { get; }

    /// <summary>The open asset bundles; their scenes load by name through <see cref="Scenes"/>.</summary>
    public BundleRegistry Bundles { get; }

    public FrameLoop Loop { get; }

    public MainThreadQueue MainThread { get; }

    /// <summary>The window, opened when the host starts and disposed with the host.</summary>
    public IRenderer Renderer { get; }

    /// <summary>What the user did, as of the current frame.</summary>
    public FrameInput Input => Loop.Input;

    public AppPaths Paths { get; }

    public TextResources Resources { get; }

    public PlatformFacts Platform { get; }

    /// <summary>The web transfers sent under this host whose I/O is still running.</summary>
    public RunningTransfers Transfers { get; } = new();

    /// <summary>The bridge to Java-side classes; the host's main thread is attached to it.</summary>
    public JavaVirtualMachine Java { get; }

    /// <summary>The persistent preference store in the persistent data folder, opened on first use.</summary>
    public PreferenceStore Preferences => _preferences.Value;

    public void Dispose()
    {
        if (!ReferenceEquals(_current, this) || _resetting)
            return;
        World.DestroyRoots(keepSurvivors: false);
        Bundles.UnloadAll();
        if (_preferences.IsValueCreated)
            _preferences.Value.Dispose();
        StepGuard.Run(Renderer.Dispose, Renderer);
        // The host stays registered through the reset, so no other host starts until the state is fresh.
        _resetting = true;
        ProcessState.ResetAll();
        Interlocked.CompareExchange(ref _current, null, this);
    }
}
