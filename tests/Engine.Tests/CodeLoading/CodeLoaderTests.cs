using Engine.Tests.Support;
using GameShell.Engine.Bundles;
using GameShell.Engine.CodeLoading;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Engine.Tests.CodeLoading;

[Collection(ProcessWide.Name)]
public sealed class CodeLoaderTests : IDisposable
{
    private static readonly byte[] FixtureImage =
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "GameCodeFixture.dll.bytes"));

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Game_code_loaded_from_bytes_is_listed_by_simple_name_before_the_launchers_own_and_only_in_its_host()
    {
        var code = _host.Host.Code;
        Assert.Null(code.FindAssembly("GameCodeFixture"));

        var loaded = code.LoadAssembly(FixtureImage);

        Assert.Same(loaded, code.FindAssembly("GameCodeFixture"));
        // The simple name is compared with case: the same letters in lower case find nothing.
        Assert.Null(code.FindAssembly("gamecodefixture"));
        Assert.Same(loaded, code.LoadedAssemblies.First());
        Assert.Same(typeof(CodeLoader).Assembly, code.FindAssembly("GameShell.Engine"));
        Assert.Equal([loaded], code.GameAssemblies);
        // A second load of the same simple name throws instead of replacing the first, and the
        // list still holds one entry afterwards.
        Assert.Contains("\"GameCodeFixture\" is loaded already", Assert.Throws<InvalidOperationException>(() => code.LoadAssembly(FixtureImage)).Message);
        Assert.Single(code.GameAssemblies);

        // After a restart the loader must be fetched again through _host.Host, because the local
        // variable still refers to the earlier one. The same bytes then load without a clash, as a
        // different Assembly object.
        _host.Restart();
        Assert.Null(_host.Host.Code.FindAssembly("GameCodeFixture"));
        Assert.NotSame(loaded, _host.Host.Code.LoadAssembly(FixtureImage));
    }

    [Fact]
    public void A_scene_finds_a_component_type_of_game_code_once_that_code_is_loaded()
    {
        var scene = """{"objects":[{"name":"Hud","components":[{"type":"GameCodeFixture.Marker","fields":{"Label":"hot"}}]}]}"""u8.ToArray();
        _host.Host.Bundles.LoadFromMemory(new BundleBuilder("game").AddScene("hud", scene).Build());

        _host.Host.Scenes.Load("hud");
        // An unknown component type does not stop the scene: the object is created without the
        // component, and one error is logged.
        Assert.Empty(_host.Host.World.Find("Hud")!.Components);
        Assert.Contains("names the component type 'GameCodeFixture.Marker', but no loaded assembly has this type", Assert.Single(_host.Log.Messages(LogSeverity.Error)));

        var loaded = _host.Host.Code.LoadAssembly(FixtureImage);
        // The type name is looked up again on each scene load, so loading the same scene after the
        // assembly is enough to get the component with its field set to "hot".
        _host.Host.Scenes.Load("hud");
        var marker = Assert.Single(_host.Host.World.Find("Hud")!.Components);
        Assert.Same(loaded, marker.GetType().Assembly);
        Assert.Equal("hot", marker.GetType().GetField("Label")!.GetValue(marker));
    }

    public static TheoryData<string, byte[]> Unloadable => new()
    {
        { "text", "not a portable executable"u8.ToArray() },
        { "a truncated assembly", FixtureImage[..400] },
        { "a module without an assembly", EmptyAssembly.Module("Bare") },
        { "an assembly with a broken public key", EmptyAssembly.WithBrokenPublicKey("Broken") },
    };

    [Theory]
    [MemberData(nameof(Unloadable))]
    public void Game_code_that_does_not_load_is_a_bad_image_and_nothing_is_listed(string label, byte[] image)
    {
        _ = label; // names the case in the test list
        Assert.Throws<BadImageFormatException>(() => _host.Host.Code.LoadAssembly(image));
        Assert.Empty(_host.Host.Code.GameAssemblies);
    }

    // An assembly of the launcher's folder that this process never loads: the preference kill test's child.
    private static byte[] UnloadedLauncherImage => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "PreferenceWriter.dll"));

    public static TheoryData<string, byte[], string?, string> Misnamed => new()
    {
        { "another assembly than the name expected", FixtureImage, "QuorrelDll", "holds the assembly \"GameCodeFixture\", not \"QuorrelDll\"" },
        { "an assembly of the launcher's folder that is not loaded", UnloadedLauncherImage, null, "\"PreferenceWriter\", an assembly of the launcher's own" },
        { "the same, under its own expected name", UnloadedLauncherImage, "PreferenceWriter", "\"PreferenceWriter\", an assembly of the launcher's own" },
        { "an assembly the launcher has loaded", File.ReadAllBytes(typeof(CodeLoader).Assembly.Location), "GameShell.Engine", "\"GameShell.Engine\", an assembly of the launcher's own" },
    };

    [Theory]
    [MemberData(nameof(Misnamed))]
    public void Game_code_that_is_not_the_assembly_expected_or_is_one_of_the_launchers_is_refused_and_nothing_is_loaded(
        string label, byte[] image, string? expectedName, string reason)
    {
        _ = label; // names the case in the test list
        var error = Assert.ThrowsAny<Exception>(() => _host.Host.Code.LoadAssembly(image, expectedName));
        Assert.True(error is BadImageFormatException or InvalidOperationException, error.ToString());
        Assert.Contains(reason, error.Message);
        Assert.Empty(_host.Host.Code.GameAssemblies);
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "PreferenceWriter");
    }

    public static TheoryData<string, byte[], string?, MetadataImageResult> MisnamedMetadata => new()
    {
        { "another assembly than its listed name", FixtureImage, "System.Empty", MetadataImageResult.WrongAssembly },
        { "its listed name", FixtureImage, "GameCodeFixture", MetadataImageResult.Ok },
        { "an assembly of the launcher's folder that is not loaded", UnloadedLauncherImage, "PreferenceWriter", MetadataImageResult.LauncherAssembly },
        { "an assembly the launcher has loaded", File.ReadAllBytes(typeof(CodeLoader).Assembly.Location), null, MetadataImageResult.LauncherAssembly },
    };

    [Theory]
    [MemberData(nameof(MisnamedMetadata))]
    public void A_metadata_image_must_be_the_assembly_it_is_listed_as_and_none_of_the_launchers(
        string label, byte[] image, string? listedName, MetadataImageResult expected)
    {
        _ = label; // names the case in the test list
        Assert.Equal(expected, _host.Host.Code.LoadMetadataImage(image, listedName));
        Assert.Equal(expected == MetadataImageResult.Ok ? ["GameCodeFixture"] : [], _host.Host.Code.MetadataImages);
    }

    public static TheoryData<string, byte[], MetadataImageResult> Images => new()
    {
        { "an assembly", FixtureImage, MetadataImageResult.Ok },
        { "empty", [], MetadataImageResult.BadImage },
        { "text", "not a portable executable"u8.ToArray(), MetadataImageResult.BadImage },
        { "a truncated assembly", FixtureImage[..400], MetadataImageResult.BadImage },
        { "a module without an assembly", EmptyAssembly.Module("Bare"), MetadataImageResult.NoAssembly },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void A_metadata_image_is_answered_by_what_it_is(string label, byte[] image, MetadataImageResult expected)
    {
        _ = label; // names the case in the test list
        Assert.Equal(expected, _host.Host.Code.LoadMetadataImage(image));
        // MetadataImages gains a name for Ok alone; the other results must leave it empty.
        Assert.Equal(expected == MetadataImageResult.Ok ? ["GameCodeFixture"] : [], _host.Host.Code.MetadataImages);
    }

    [Fact]
    public void A_metadata_image_of_the_same_assembly_is_registered_once_and_loads_no_code()
    {
        var code = _host.Host.Code;
        Assert.Equal(MetadataImageResult.Ok, code.LoadMetadataImage(FixtureImage));
        Assert.Equal(MetadataImageResult.AlreadyRegistered, code.LoadMetadataImage(FixtureImage));
        Assert.Equal(["GameCodeFixture"], code.MetadataImages);
        Assert.Empty(code.GameAssemblies);
        // Pins the numeric value of Ok, so reordering the enum members fails here.
        Assert.Equal(0, (int)MetadataImageResult.Ok);
    }
}
