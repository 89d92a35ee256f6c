/*
 * Checks how scenes stored as JSON in asset bundles become objects in the world. Each test builds
 * a bundle in memory through Open, loads its scene by name, then looks at the world's objects and
 * the logged lines. Tile plays the part of a game component: it has members of several kinds to
 * fill and records what it saw in OnCreated. The constructor must register this assembly as game
 * code first, or the scenes could not name Tile as a component type.
 */
using System.Text;
using Engine.Tests.Support;
using GameShell.Engine.Bundles;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;

namespace Engine.Tests.Scenes;

[Collection(ProcessWide.Name)]
public sealed class BundleSceneTests : IDisposable
{
    private readonly TestHost _host = new();

    // This assembly's components stand for the game's own.
    public BundleSceneTests() => _host.Host.Code.AdoptInProcess(typeof(Tile).Assembly);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only opens the bundle, whose own name is "levels"; nothing is built in the world until the
    /// test calls Scenes.Load with the scene's name.
    /// </summary>
    private AssetBundle Open(string scene, string name = "level") =>
        _host.Host.Bundles.LoadFromMemory(new BundleBuilder("levels").AddScene(name, Encoding.UTF8.GetBytes(scene)).Build());

    [Fact]
    public void A_scene_of_an_open_bundle_loads_by_name_with_its_tree_survivors_and_component_fields()
    {
        Open("""
            {"objects":[
              {"name":"Board","components":[
                 {"type":"Engine.Tests.Scenes.Tile","fields":{"Column":3,"Label":"corner","Scale":0.5,"Day":"Friday","Values":[1,2]}},
                 {"type":"GameShell.Engine.Objects.SceneCamera","fields":{"IsMain":false}}],
               "children":[{"name":"Cell","children":[{"name":"Marker"}]}]},
              {"name":"Later","survive":true}]}
            """);
        // Has no survive mark, so loading the scene must remove it: the list of roots below holds
        // just the two objects of the scene, in the order they are written.
        _host.Host.World.CreateObject("old scene");

        Assert.True(_host.Host.Scenes.Load("level"));

        var world = _host.Host.World;
        Assert.Equal(["Board", "Later"], world.RootObjects.Select(o => o.Name));
        var board = world.Find("Board")!;
        Assert.Equal("Marker", board.Children.Single().Children.Single().Name);
        Assert.False(board.SurvivesSceneChange);
        Assert.True(world.Find("Later")!.SurvivesSceneChange);
        var tile = board.GetComponent<Tile>()!;
        Assert.Equal((3, "corner", 0.5f, DayOfWeek.Friday), (tile.Column, tile.Label, tile.Scale, tile.Day));
        Assert.Equal([1, 2], tile.Values);
        // Fields are set before the creation step, and every object of the scene exists by then.
        Assert.Equal(3, tile.ColumnAtCreation);
        // "Later" stands after "Board" in the scene, so Tile can find it in OnCreated only if all
        // objects are made before the components get their creation step.
        Assert.True(tile.SawLaterObjectAtCreation);
        Assert.False(board.GetComponent<SceneCamera>()!.IsMain);
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void An_unknown_or_unfit_component_type_is_an_error_line_and_the_object_is_built_without_it()
    {
        // Four faults give four error lines in the order of the scene: a type that is not found, a
        // type that is no component, a value that does not fit Column, and the unknown member
        // Nope.
        Open("""
            {"objects":[{"name":"Board","components":[
              {"type":"Nowhere.Missing"},
              {"type":"System.String"},
              {"type":"Engine.Tests.Scenes.Tile","fields":{"Column":"three","Nope":1,"Label":"kept"}}]}]}
            """);

        Assert.True(_host.Host.Scenes.Load("level"));

        var board = _host.Host.World.Find("Board")!;
        var tile = Assert.Single(board.Components.OfType<Tile>());
        Assert.Single(board.Components);
        // Column keeps its default of 0, and Label, which comes after both bad fields, is still
        // set: a bad field costs neither the component nor its other fields.
        Assert.Equal((0, "kept"), (tile.Column, tile.Label));
        var errors = _host.Log.Messages(LogSeverity.Error);
        Assert.Equal(4, errors.Count);
        Assert.Equal("Scene 'level' of bundle levels: object 'Board' names the component type 'Nowhere.Missing', but no loaded assembly has this type; the object is built without it.", errors[0]);
        Assert.Contains("'System.String', but it is not a component type", errors[1]);
        Assert.Contains("component Engine.Tests.Scenes.Tile: 'Column' cannot take \"three\"", errors[2]);
        Assert.Contains("'Nope' is not a settable public field or property", errors[3]);
    }

    [Fact]
    public void A_component_of_a_launcher_assembly_that_is_neither_game_code_nor_offered_to_scenes_is_an_unknown_type()
    {
        // A real component type of an assembly the process holds, that the game did not bring.
        var type = typeof(GameShell.Tests.Support.RoutineOwner).FullName;
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay as they are.
        Open($$"""
            {"objects":[{"name":"Board","components":[
              {"type":"{{type}}"},
              {"type":"GameShell.Engine.Objects.SceneCamera"},
              {"type":"GameShell.Engine.UI.UIRect"},
              {"type":"Engine.Tests.Scenes.Tile"}]}]}
            """);

        Assert.True(_host.Host.Scenes.Load("level"));

        var board = _host.Host.World.Find("Board")!;
        // SceneCamera and UIRect load although the game did not bring them, while RoutineOwner is
        // refused: being loaded in the process is not enough to make a type usable in scenes.
        Assert.Equal(["SceneCamera", "UIRect", "Tile"], board.Components.Select(c => c.GetType().Name));
        Assert.Equal(
            [$"Scene 'level' of bundle levels: object 'Board' names the component type '{type}', but no loaded assembly has this type; the object is built without it."],
            _host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void An_empty_component_type_name_is_an_unknown_type_and_the_rest_of_the_scene_is_built()
    {
        // The empty name comes first, with a good component after it and a second object after
        // that, so the test would notice if the error stopped either of them.
        Open("""
            {"objects":[{"name":"A","components":[{"type":""},{"type":"Engine.Tests.Scenes.Tile"}]},
                        {"name":"B","components":[{"type":"Engine.Tests.Scenes.Tile"}]}]}
            """);

        Assert.True(_host.Host.Scenes.Load("level"));

        Assert.Single(_host.Host.World.Find("A")!.Components.OfType<Tile>());
        Assert.Single(_host.Host.World.Find("B")!.Components.OfType<Tile>());
        Assert.Equal(
            ["Scene 'level' of bundle levels: object 'A' names the component type '', but no loaded assembly has this type; the object is built without it."],
            _host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void A_child_asking_to_survive_is_warned_about_and_follows_its_root()
    {
        // Only the child carries the survive mark. Its root does not, so the child must report
        // false, and the ignored wish leaves a single warning.
        Open("""{"objects":[{"name":"Root","children":[{"name":"Child","survive":true}]}]}""");
        _host.Host.Scenes.Load("level");
        Assert.False(_host.Host.World.Find("Child")!.SurvivesSceneChange);
        Assert.Contains("object 'Child' asks to survive scene changes, which only root objects can", Assert.Single(_host.Log.Messages(LogSeverity.Warning)));
    }

    [Fact]
    public void A_later_bundle_wins_a_scene_name_and_the_earlier_one_answers_again_once_it_is_unloaded()
    {
        Open("""{"objects":[{"name":"first"}]}""");
        // Both bundles offer a scene called "level" under different bundle names, so the clash is
        // over the scene name alone and the object's name tells which bundle answered.
        var second = _host.Host.Bundles.LoadFromMemory(new BundleBuilder("patch")
            .AddScene("level", """{"objects":[{"name":"second"}]}"""u8.ToArray()).Build());

        _host.Host.Scenes.Load("level");
        Assert.NotNull(_host.Host.World.Find("second"));
        second.Unload();
        _host.Host.Scenes.Load("level");
        Assert.NotNull(_host.Host.World.Find("first"));
    }
}

/// <summary>A component with members of several kinds, that notes what it saw when it was created.</summary>
public sealed class Tile : ObjectComponent
{
    /// <summary>
    /// Filled by name from the scene's "fields": numbers for Column and Scale, the name of a day
    /// for Day, an array for Values, and Label through its public setter. Renaming a member here
    /// breaks the JSON in the tests.
    /// </summary>
    public int Column;
    public float Scale = 1;
    public DayOfWeek Day;
    public List<int> Values = [];

    public string Label { get; set; } = "";

    public int ColumnAtCreation { get; private set; }

    public bool SawLaterObjectAtCreation { get; private set; }

    /// <summary>
    /// Copies what is true at this moment, since a later look could not tell the order: if fields
    /// were set after creation, ColumnAtCreation would be 0 where the test expects 3.
    /// </summary>
    protected override void OnCreated()
    {
        ColumnAtCreation = Column;
        SawLaterObjectAtCreation = Owner.World.Find("Later") is not null;
    }
}
