using System.Security.Cryptography;

namespace Game.Hotfix;

/// <summary>The MD5 text of a bundle file, in the form manifests carry.</summary>
internal static class BundleFileDigest
{
    /// <summary>32 lowercase hexadecimal digits, or null when there is no file at <paramref name="filePath"/>.</summary>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    public static string? Of(string filePath)
    {
        if (!File.Exists(filePath))
            return null;
        try
        {
            using var stream = File.OpenRead(filePath);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("GetMD5HashFromFile() fail, error:" + e.Message, e);
        }
    }
}
