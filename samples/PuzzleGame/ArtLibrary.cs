using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Bundles;
using GameShell.Engine.Logging;
using GameShell.Engine.UI;

namespace PuzzleGame;

/// <summary>
/// The game's pictures, from its art bundle, asked of the shell's installed content by name: it answers with the
/// copy of the set in force, the downloaded one when the update installed another version, else the packaged one.
/// Without a bundle, or without a picture in it, the game draws plain colours.
/// </summary>
public sealed class ArtLibrary
{
    public const string Background = "background.png";
    public const string Block = "block.png";
    public const string Coin = "coin.png";

    private readonly AssetBundle? _bundle;
    private readonly Dictionary<string, TextureAsset?> _textures = [];

    private ArtLibrary(AssetBundle? bundle) => _bundle = bundle;

    /// <summary>Opens the bundle file <paramref name="bundleFileName"/> (such as "art.ab"), or an open bundle of that name.</summary>
    public static ArtLibrary Open(EngineHost host, string bundleFileName)
    {
        var name = Path.GetFileNameWithoutExtension(bundleFileName);
        if (host.Bundles.Find(name) is { } open)
            return new ArtLibrary(open);
        var content = ShellContext.Current.Content;
        EngineLog.Info("PuzzleGame: art from " + (content.PathOf(bundleFileName) ?? bundleFileName));
        try
        {
            return new ArtLibrary(host.Bundles.LoadFromSource(content, bundleFileName));
        }
        catch (BundleLoadException e)
        {
            EngineLog.Warning($"PuzzleGame: no art ({e.Message}); plain colours are drawn instead");
            return new ArtLibrary(null);
        }
    }

    /// <summary>The picture, or null when there is none; each is read from the bundle once.</summary>
    public TextureAsset? Texture(string name)
    {
        if (!_textures.TryGetValue(name, out var texture))
        {
            texture = _bundle is null ? null : ReadTexture(_bundle, name);
            _textures[name] = texture;
        }
        return texture;
    }

    private static TextureAsset? ReadTexture(AssetBundle bundle, string name)
    {
        try
        {
            return TextureAsset.From(bundle, name);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"PuzzleGame: the picture {name} is damaged ({e.Message}); a plain colour is drawn instead");
            return null;
        }
    }
}
