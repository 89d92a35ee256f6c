using GameShell.Engine;
using GameShell.Engine.Logging;
using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>
/// Build settings that must match the build pipeline, read once from the built-in text resource "shellsettings".
/// Absent members keep the defaults below; unknown members are ignored.
/// </summary>
public sealed record ShellSettings
{
    /// <summary>The name of the built-in text resource.</summary>
    public const string RESOURCE_NAME = "shellsettings";

    private static readonly ProcessSlot<ShellSettings?> Loaded = new();

    /// <summary>
    /// The AES key text of the signed-and-encrypted data files (at most 16 UTF-8 bytes are used).
    /// The default value is "" (no key: data files can be neither read nor written).
    /// </summary>
    public string AesKeyText { get; init; } = "";

    /// <summary>
    /// The three characters that stand for "+", "/" and "=" (in that order) in encoded message bodies; see
    /// <see cref="Game.Hotfix.PayloadSubstitutes"/> for what is allowed. The default value is "" (bodies can't be encoded).
    /// </summary>
    public string PayloadSubstitutes { get; init; } = "";

    /// <summary>
    /// The 32 printable ASCII characters that scramble the two game assemblies (<see cref="Util.Encry(byte[], int)"/>);
    /// the packager scrambles with the same setting. The default value is "" (no key: game assemblies can't be loaded).
    /// </summary>
    public string ScrambleKey { get; init; } = "";

    /// <summary>
    /// The loaded settings, or null when the resource is missing or does not read (logged once per attempt);
    /// a null result is tried again on the next access.
    /// </summary>
    public static ShellSettings? Current
    {
        get
        {
            if (Loaded.Value is { } loaded)
                return loaded;
            var text = EngineHost.Current.Resources.LoadText(RESOURCE_NAME);
            if (text is null)
            {
                EngineLog.Error("ShellSettings,Current,the built-in resource \"" + RESOURCE_NAME + "\" is missing!");
                return null;
            }
            var settings = Loaded.Value = Parse(text);
            if (settings is null)
                EngineLog.Error("ShellSettings,Current,the built-in resource \"" + RESOURCE_NAME + "\" is not a JSON object of settings!");
            return settings;
        }
    }

    /// <summary>Settings read from JSON text, or null when the text is empty or does not read.</summary>
    public static ShellSettings? Parse(string? json) => JsonHelper.DeserializeObject<ShellSettings>(json);

    /// <summary>Which settings are set, never their texts: the keys must not reach a log.</summary>
    public override string ToString() =>
        $"ShellSettings {{ AesKeyText set: {AesKeyText.Length > 0}, ScrambleKey set: {ScrambleKey.Length > 0}, PayloadSubstitutes set: {PayloadSubstitutes.Length > 0} }}";

    /// <summary>Forgets the loaded settings, so the next access reads the resource again.</summary>
    internal static void ResetCache() => Loaded.Value = null;
}
