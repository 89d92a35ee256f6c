using System.Globalization;
using System.Text;
using System.Text.Json;
using Game.Hotfix;

namespace GameShell.Packager.Build;

/// <summary>
/// Everything a build writes, read and checked before anything is written: the code files (game assemblies
/// scrambled), one bundle per content folder, the build configuration and settings, and for an install folder the
/// keys and the launcher. Every problem found is reported, each once.
/// </summary>
internal sealed class BuildInputs
{
    private BuildInputs(PackagingProject project) => Project = project;

    public PackagingProject Project { get; }

    public List<CodeFile> Code { get; } = [];

    public List<(string FileName, byte[] Bytes)> Bundles { get; } = [];

    public GameConfig GameConfig { get; private set; } = new();

    /// <summary>
    /// Holds defaults until ReadSettings succeeds; a failed read leaves them in place but also adds
    /// a problem, so Gather throws rather than hand them out.
    /// </summary>
    public ShellSettings Settings { get; private set; } = new();

    /// <summary>The data-file public key (install folder only).</summary>
    public string? PublicKeyXml { get; private set; }

    /// <summary>The published launcher's folder (install folder only).</summary>
    public string? LauncherFolder { get; private set; }

    /// <exception cref="InputProblemsException">Some input is missing or unusable.</exception>
    public static BuildInputs Gather(PackagingProject project, KeyFolder? keys)
    {
        var inputs = new BuildInputs(project);
        var problems = new List<string>();
        if (project.ResVersion < 0)
            problems.Add($"resVersion must be 0 or more, not {project.ResVersion}");
        // This must come first: ReadCode needs the scramble key, and a later run would overwrite
        // the manifest key that ReadKeys puts into Settings.
        inputs.ReadSettings(problems);
        inputs.ReadGameConfig(problems);
        inputs.ReadCode(problems);
        inputs.ReadContent(problems);
        // Without keys the launcher is not looked for either, and PublicKeyXml and LauncherFolder
        // stay null; with keys, both are set whenever Gather returns.
        if (keys is not null)
        {
            inputs.ReadKeys(keys, problems);
            inputs.FindLauncher(problems);
        }
        if (problems.Count > 0)
            throw new InputProblemsException(problems);
        return inputs;
    }

    private void ReadSettings(List<string> problems)
    {
        if (ReadRecord<ShellSettings>(Project.Settings, "settings", problems) is not { } settings)
            return;
        if (Util.WhyUnusableScrambleKey(settings.ScrambleKey) is { } why)
            problems.Add($"settings.ScrambleKey: {why}");
        // The member is a real, writable property of the record, so the check for unknown names in
        // ReadRecord lets it through and it has to be refused here.
        if (Project.Settings.TryGetProperty(nameof(ShellSettings.ManifestPublicKey), out _))
            problems.Add($"settings.{nameof(ShellSettings.ManifestPublicKey)}: the build takes it from the keys folder ({ManifestSignature.PUBLIC_KEY_FILE_NAME}); leave it out of the project");
        // Stored even when the key was refused above, because ReadCode tests the key again before
        // using it.
        Settings = settings;
    }

    private void ReadGameConfig(List<string> problems)
    {
        if (ReadRecord<GameConfig>(Project.GameConfig, "gameConfig", problems) is not { } config)
            return;
        // The shell takes a router URL without a scheme for a local file, and a version code it cannot read as
        // a whole number for the lowest one; both pass its reader without a word.
        if (config.RouterUrl.Length > 0 && !IsHttpUrl(config.RouterUrl))
            problems.Add($"gameConfig.{nameof(GameConfig.RouterUrl)}: '{config.RouterUrl}' is not an absolute http or https URL (the launcher would read it as a local file); write it as http://HOST:PORT/GetRouter");
        if (!long.TryParse(config.VersionCode, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            problems.Add($"gameConfig.{nameof(GameConfig.VersionCode)}: '{config.VersionCode}' is not a decimal integer (such as 100000); the shell compares version codes as whole numbers");
        GameConfig = config;
    }

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private void ReadCode(List<string> problems)
    {
        // Without a usable key (reported already) the files are still checked; nothing is written anyway.
        var key = Util.WhyUnusableScrambleKey(Settings.ScrambleKey) is null ? Settings.ScrambleKey : null;
        foreach (var path in Project.Code)
        {
            var full = Project.Resolve(path);
            if (!File.Exists(full))
            {
                problems.Add($"code: no file {full}");
                continue;
            }
            try
            {
                var file = CodeFile.Read(full, key);
                // Names that differ only in case clash, as they would be one file on a file system
                // that ignores case. The first in project order is kept. The message drops the
                // suffix, so "Foo.dll.bytes" is reported as "Foo".
                if (Code.Any(other => other.FileName.Equals(file.FileName, StringComparison.OrdinalIgnoreCase)))
                    problems.Add($"code: {full} is a second assembly named {file.FileName[..^".dll.bytes".Length]}");
                else
                    Code.Add(file);
            }
            catch (InvalidDataException e)
            {
                problems.Add($"code: {full}: {e.Message}");
            }
        }
        // Runs after the loop because the order of the project's code list is free. Unlike the
        // duplicate test, this match is exact in case, and only files that were read successfully
        // count.
        foreach (var needed in new[] { PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS })
        {
            if (!Code.Any(file => file.FileName == needed))
                problems.Add($"code: no assembly named {needed[..^".dll.bytes".Length]} (the game's {(needed == PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS ? "main" : "second")} assembly)");
        }
    }

    private void ReadContent(List<string> problems)
    {
        foreach (var path in Project.Content)
        {
            var full = Project.Resolve(path);
            if (!Directory.Exists(full))
            {
                problems.Add($"content: no folder {full}");
                continue;
            }
            // A folder that cannot be bundled is noted and the loop goes on, so one run reports
            // the bad folders together.
            try
            {
                var bundle = ContentBundle.Build(full);
                if (Bundles.Any(other => other.FileName.Equals(bundle.FileName, StringComparison.OrdinalIgnoreCase)))
                    problems.Add($"content: a second folder makes {bundle.FileName} ({full})");
                else
                    Bundles.Add(bundle);
            }
            catch (InvalidDataException e)
            {
                problems.Add($"content: {full}: {e.Message}");
            }
        }
    }

    private void ReadKeys(KeyFolder keys, List<string> problems)
    {
        try
        {
            // Loaded only to prove that the key is usable, then disposed; what the build keeps is
            // the file's text, read next.
            keys.LoadPublicKey().Dispose();
            PublicKeyXml = File.ReadAllText(keys.PublicKeyFile);
        }
        catch (UsageException e)
        {
            problems.Add("keys: " + e.Message);
        }
        // A missing file and one holding only white space both become "", so one test covers both.
        var manifestKey = File.Exists(keys.ManifestPublicKeyFile) ? File.ReadAllText(keys.ManifestPublicKeyFile).Trim() : "";
        if (manifestKey.Length == 0)
            problems.Add($"keys: missing or empty key file {keys.ManifestPublicKeyFile}; make keys with 'keys new --out DIR'");
        else
            Settings = Settings with { ManifestPublicKey = manifestKey };
    }

    private void FindLauncher(List<string> problems)
    {
        if (Project.Launcher is null)
        {
            problems.Add("launcher: the project names no launcher folder, which an install folder needs (or build with --bundles-only)");
            return;
        }
        var full = Project.Resolve(Project.Launcher);
        // Testing for the assembly inside the folder also covers a folder that does not exist,
        // since File.Exists is false for both.
        if (!File.Exists(Path.Combine(full, LauncherExecutable)))
            problems.Add($"launcher: no {LauncherExecutable} in {full}; give the folder 'dotnet publish src/Launcher' wrote");
        else
            LauncherFolder = full;
    }

    /// <summary>The launcher's main assembly, by which its folder is recognised.</summary>
    public const string LauncherExecutable = "Launcher.dll";

    /// <summary>
    /// A record from a JSON object of the project, with its member names checked against the record's properties
    /// (the shell itself would ignore a misspelt one, and the build would ship a default without a word).
    /// </summary>
    private static T? ReadRecord<T>(JsonElement element, string member, List<string> problems) where T : class
    {
        // This has to precede the member listing, because EnumerateObject throws on anything but
        // an object. Callers rely on it as well: after a null result they do not touch the element
        // again.
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{member} must be a JSON object, not {element.ValueKind}");
            return null;
        }
        // Names are compared exactly, so "scrambleKey" is unknown where the property is
        // ScrambleKey. Properties without a setter are left out, as a value given for one could
        // not be stored.
        var known = typeof(T).GetProperties().Where(p => p.CanWrite).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var unknown = element.EnumerateObject().Select(p => p.Name).Where(name => !known.Contains(name)).ToList();
        if (unknown.Count > 0)
        {
            problems.Add($"{member}: unknown member{(unknown.Count > 1 ? "s" : "")} {string.Join(", ", unknown)} (known: {string.Join(", ", known.Order(StringComparer.Ordinal))})");
            return null;
        }
        try
        {
            // The raw JSON text is handed over as UTF-8 bytes so that the shell's own reader
            // converts the values, just as it would for a settings file.
            return JsonHelper.Deserialize<T>(Encoding.UTF8.GetBytes(element.GetRawText()));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException or InvalidCastException)
        {
            // A value of the wrong type becomes a problem like the others, so the remaining inputs
            // are still checked.
            problems.Add($"{member}: {e.Message}");
            return null;
        }
    }
}
