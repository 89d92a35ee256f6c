using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace GameShell.Launcher;

/// <summary>
/// The last part of the default data folder's path: the game's package name, so that two games built with the
/// shell never share downloads, manifests or the launcher's lock. A package name is build data, not a path: one
/// that could step out of its folder or cannot be a folder's name everywhere is not used as it is.
/// </summary>
internal static class DataFolderName
{
    private const int MaxLength = 128;

    // Device names Windows keeps in every folder, with or without an extension.
    private static readonly HashSet<string> ReservedOnWindows = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// The folder name for <paramref name="packageName"/>, and a warning when it could not be the name itself:
    /// without a package name, <paramref name="fallback"/>; with one that is no safe name, a name made from its digest,
    /// still one folder per package name.
    /// </summary>
    public static (string Name, string? Problem) For(string? packageName, string fallback)
    {
        if (string.IsNullOrWhiteSpace(packageName))
            return (fallback, $"Launcher: the build configuration gives no PackageName; the data folder is named {fallback}");
        if (IsSafe(packageName))
            return (packageName, null);
        var name = "package-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(packageName)))[..16];
        return (name, $"Launcher: the PackageName \"{JsonEncodedText.Encode(packageName)}\" cannot name a folder; the data folder is named {name}");
    }

    /// <summary>
    /// Letters, digits, ".", "_" and "-" only, starting with a letter or digit (so never "." or ".."), not ending in
    /// "." (Windows drops it), at most <see cref="MaxLength"/> characters, and no device name of Windows.
    /// </summary>
    private static bool IsSafe(string name) =>
        name.Length <= MaxLength
        && char.IsAsciiLetterOrDigit(name[0])
        && name[^1] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')
        && !ReservedOnWindows.Contains(name.Split('.')[0]);
}
