using GameShell.Engine.Bundles;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.Formats;

/// <summary>
/// Readies the readers of the engine's formats (bundle manifests, scene files, component field values) before their
/// first use, which builds the JSON serialiser's machinery: tens of milliseconds that a start can spend on the side
/// while it waits for something else, such as the update check's answer. Safe from any thread.
/// </summary>
public static class FormatReaders
{
    public static void Prepare()
    {
        BundleManifest.Parse("""{"name":"ready","assets":{"a":"assets/a"},"scenes":["s"]}"""u8);
        SceneFile.Parse("""{"objects":[{"name":"o","survive":false,"components":[{"type":"T","fields":{"F":1}}],"children":[]}]}"""u8);
        ComponentFields.Prepare();
    }
}
