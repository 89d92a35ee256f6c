using System.Text.RegularExpressions;

namespace Game.Hotfix;

public static partial class Util
{
    /// <summary>
    /// The digest-carrying file name of a bundle: its file name without folder and last extension, "_", the digest,
    /// then the last extension. "ui/main.ab" with digest d gives "main_d.ab".
    /// </summary>
    public static string AppendHashToAssetBundleName(string abName, string md5)
    {
        var fileName = abName[(abName.LastIndexOf('/') + 1)..];
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName + "_" + md5 : fileName[..dot] + "_" + md5 + fileName[dot..];
    }

    /// <summary>Removes every "_" followed by eight or more hexadecimal digits, wherever it stands.</summary>
    public static string RemoveHashFromAssetBundleName(string abName) => HashSuffix().Replace(abName, "");

    [GeneratedRegex("(_[a-fA-F0-9]{8,})")]
    private static partial Regex HashSuffix();
}
