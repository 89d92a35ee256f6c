using GameShell.Engine;

namespace Game.Hotfix;

/// <summary>
/// Build settings that must match the build pipeline and the servers, read once from the built-in text resource
/// "shellsettings". None of these values live in code.
/// </summary>
public sealed class ShellSettings
{
    public const string ResourceName = "shellsettings";

    private static ShellSettings? _current;

    /// <summary>
    /// The three characters that stand for "+", "/" and "=" (in that order) in encoded message bodies; see
    /// <see cref="PayloadSubstitutes"/> for what is allowed.
    /// </summary>
    public string PayloadSubstitutes { get; set; } = "";

    /// <summary>
    /// The loaded settings, or null (with an error line) when the resource is missing or does not read; a null
    /// result is tried again on the next access.
    /// </summary>
    public static ShellSettings? Current
    {
        get
        {
            if (_current is not null)
                return _current;
            var text = EngineHost.Current.Resources.LoadText(ResourceName);
            if (text is null)
            {
                LogUtil.LogError("ShellSettings,Current error,the build settings resource \"" + ResourceName + "\" is missing!");
                return null;
            }
            _current = JsonHelper.DeserializeObject<ShellSettings>(text);
            return _current;
        }
    }

    /// <summary>Forgets the loaded settings, so the next access reads the resource again.</summary>
    internal static void ResetCache() => _current = null;
}
