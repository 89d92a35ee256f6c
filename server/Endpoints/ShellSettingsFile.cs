using Game.Hotfix;

namespace GameShell.Server;

/// <summary>The client's build settings file ("shellsettings.json"), which a server shares to speak the client's encoding.</summary>
internal static class ShellSettingsFile
{
    /// <summary>The settings and the payload substitutes they name.</summary>
    /// <exception cref="InvalidOperationException">The file is missing, does not read, or names unusable substitutes.</exception>
    public static (ShellSettings Settings, PayloadSubstitutes Substitutes) Read(string settingsFile)
    {
        if (!File.Exists(settingsFile))
            throw new InvalidOperationException($"The settings file '{settingsFile}' does not exist.");
        var settings = JsonHelper.DeserializeObject<ShellSettings>(File.ReadAllText(settingsFile))
            ?? throw new InvalidOperationException($"The settings file '{settingsFile}' does not read as JSON.");
        try
        {
            return (settings, PayloadSubstitutes.Parse(settings.PayloadSubstitutes));
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException($"The settings file '{settingsFile}': {e.Message}", e);
        }
    }
}
