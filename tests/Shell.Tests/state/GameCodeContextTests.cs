/*
 * Checks that GameCodeContext loads game code from raw bytes while resolving the shell to the copy
 * already running. A fixture assembly exposes what it sees of the shell through static properties,
 * and Read fetches them by reflection for comparison with the launcher's own values. The remaining
 * tests cover images the context must refuse.
 */
using System.Reflection;
using System.Runtime.Loader;
using Game.Hotfix;
using GameShell.Engine.CodeLoading;
using GameShell.Tests.Support;

namespace Shell.Tests.state;

/// <summary>Game code loaded from bytes shares the launcher's engine and shell, statics included.</summary>
[Collection(ProcessWide.Name)]
public sealed class GameCodeContextTests
{
    /// <summary>
    /// Shared by the tests of this class, so an assembly loaded by one remains visible to the
    /// others.
    /// </summary>
    private static readonly GameCodeContext Context = new();

    // Loaded once: a non-collectible context keeps what it loaded, as the game's does for the whole run.
    private static readonly Lazy<Type> ShellView = new(() => Context
        .LoadFromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "GameCodeFixture.dll.bytes")))
        .GetType("GameCodeFixture.ShellView", throwOnError: true)!);

    [Fact]
    public void Game_code_reads_the_launchers_own_shell_statics()
    {
        using var host = new ShellTestHost();
        host.WriteResource("gameconfig.json", "{\"VersionName\":\"3.1.0\"}");
        LogUtil.SetLogLevel(E_LogLevel.Error);

        Assert.Same(Context, AssemblyLoadContext.GetLoadContext(ShellView.Value.Assembly));
        // A second copy of the shell would have its own statics and its own types: Config would be
        // another object, and even an equal LogLevel would fail, since boxed enums of different
        // types are never equal.
        Assert.Same(typeof(GameConfig).Assembly, Read("ShellAssembly"));
        Assert.Same(GameConfig.Current, Read("Config"));
        Assert.Equal(E_LogLevel.Error, Read("LogLevel"));
    }

    [Fact]
    public void An_image_of_a_launcher_assembly_is_refused_rather_than_loaded_twice()
    {
        var shellImage = File.ReadAllBytes(typeof(GameConfig).Assembly.Location);

        var error = Assert.Throws<InvalidOperationException>(() => Context.LoadFromBytes(shellImage));
        Assert.Contains("\"GameShell.Shell\"", error.Message);
        // The refusal must also leave no trace in the context.
        Assert.DoesNotContain(Context.Assemblies, a => a.GetName().Name == "GameShell.Shell");
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0, 0, 1, 2, 3 })]
    public void Bytes_that_are_no_assembly_are_refused(byte[] image) =>
        Assert.Throws<BadImageFormatException>(() => Context.LoadFromBytes(image));

    /// <summary>
    /// A property missing from the fixture ends in a NullReferenceException here, not in a null
    /// result.
    /// </summary>
    private static object? Read(string property) =>
        ShellView.Value.GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
}
