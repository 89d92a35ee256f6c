/*
 * Checks how data folders are chosen and which platform facts a host reports. The folder tests
 * call AppPaths directly with made-up paths, while the others start a real host and read its
 * properties. The environment variable and the running host both belong to the whole process, so
 * the tests restore the one and dispose the other.
 */
using Engine.Tests.Support;
using GameShell.Engine;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;

namespace Engine.Tests.Platform;

[Collection(ProcessWide.Name)]
public class AppPathsTests
{
    [Fact]
    public void Explicit_folder_wins_over_the_environment_which_wins_over_the_default()
    {
        // Kept so that the finally block can put it back even when an assertion fails; otherwise
        // later tests would resolve their folders from the value set here.
        var before = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, "/tmp/from-env");
            Assert.Equal("/tmp/explicit", AppPaths.ResolvePersistentFolder("/tmp/explicit", "Co", "Game"));
            Assert.Equal("/tmp/from-env", AppPaths.ResolvePersistentFolder(null, "Co", "Game"));
            // Setting null removes the variable, which leaves the default. Its leading part
            // depends on the machine and user, so only the company and game ending is compared.
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, null);
            Assert.EndsWith("/Co/Game", AppPaths.ResolvePersistentFolder(null, "Co", "Game").Replace('\\', '/'));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, before);
        }
    }

    [Fact]
    public void Folders_hang_off_the_install_folder_with_forward_slashes()
    {
        // The trailing slash must be dropped, or the joined folders would contain a double one.
        var paths = new AppPaths("/opt/game/", "/home/u/.local/share/Co/Game");
        Assert.Equal("/opt/game", paths.ApplicationFolder);
        Assert.Equal("/opt/game/Packaged", paths.PackagedDataFolder);
        Assert.Equal("/opt/game/Resources", paths.ResourcesFolder);
        Assert.Equal("/home/u/.local/share/Co/Game", paths.PersistentDataFolder);
    }

    [Fact]
    public void Host_creates_the_persistent_folder_and_reports_platform_facts()
    {
        using var host = new TestHost(new EngineOptions
        {
            Platform = PlatformKind.AndroidPlayer,
            Network = NetworkAccess.None,
            ApplicationId = "com.example.game",
            Renderer = new HeadlessRenderer(new ScreenSize(640, 480)),
        });
        var facts = host.Host.Platform;
        Assert.True(Directory.Exists(host.Host.Paths.PersistentDataFolder));
        Assert.Equal(PlatformKind.AndroidPlayer, facts.Platform);
        Assert.Equal(NetworkAccess.None, facts.Network);
        Assert.Equal("com.example.game", facts.ApplicationId);
        Assert.Equal(new ScreenSize(640, 480), facts.Screen);
        // The headless screen reserves no margins: its safe area starts at the origin and spans
        // the full 640 by 480.
        Assert.Equal(new ScreenRect(0, 0, 640, 480), facts.SafeArea);
        Assert.Matches("^[0-9a-f]{40}$", facts.DeviceId);
    }

    [Fact]
    public void Device_id_is_the_same_on_every_start()
    {
        string first;
        // The two blocks follow each other because a second host cannot start while the first is
        // running.
        using (var host = new TestHost())
            first = host.Host.Platform.DeviceId;
        using (var host = new TestHost())
            Assert.Equal(first, host.Host.Platform.DeviceId);
    }

    [Fact]
    public void Only_one_host_runs_at_a_time()
    {
        using var host = new TestHost();
        Assert.Throws<InvalidOperationException>(() => EngineHost.Start());
        // The refused start must leave the running host in place as the current one.
        Assert.Same(host.Host, EngineHost.Current);
    }
}
