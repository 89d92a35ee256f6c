namespace GameShell.Engine.Platform;

/// <summary>
/// The three folders of an installed game: the application folder (where the executable lives), the packaged
/// read-only data folder beneath it, and the writable persistent data folder. Paths use "/" throughout.
/// </summary>
public sealed class AppPaths
{
    /// <summary>The environment variable that moves the persistent data folder.</summary>
    public const string DataDirVariable = "GAMESHELL_DATA_DIR";

    /// <summary>The name of the built-in resources folder in the install folder.</summary>
    public const string ResourcesFolderName = "Resources";

    public AppPaths(string applicationFolder, string persistentDataFolder)
    {
        ApplicationFolder = Normalize(applicationFolder);
        PersistentDataFolder = Normalize(persistentDataFolder);
        PackagedDataFolder = ApplicationFolder + "/Packaged";
        ResourcesFolder = ApplicationFolder + "/" + ResourcesFolderName;
    }

    /// <summary>The install folder: the executable, its assemblies and the built-in resources.</summary>
    public string ApplicationFolder { get; }

    /// <summary>Read-only data shipped with the game ("Packaged" in the install folder).</summary>
    public string PackagedDataFolder { get; }

    /// <summary>Built-in text resources ("Resources" in the install folder).</summary>
    public string ResourcesFolder { get; }

    /// <summary>Writable data that survives updates: downloads, manifests, preferences, logs.</summary>
    public string PersistentDataFolder { get; }

    /// <summary>
    /// The persistent folder: the explicit choice (a command-line option) first, then
    /// <see cref="DataDirVariable"/>, then the platform default for the company and product.
    /// </summary>
    public static string ResolvePersistentFolder(string? explicitFolder, string company, string product)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder))
            return Path.GetFullPath(explicitFolder);
        var fromEnvironment = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return Path.GetFullPath(fromEnvironment);
        return Path.Combine(DefaultDataRoot(), company, product);
    }

    private static string DefaultDataRoot()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return OperatingSystem.IsMacOS()
            ? Path.Combine(home, "Library", "Application Support")
            : Path.Combine(home, ".local", "share");
    }

    private static string Normalize(string folder) =>
        Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/');
}
