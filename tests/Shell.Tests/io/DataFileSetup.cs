using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

/// <summary>
/// Throwaway data-file keys for one test host: the public key and the settings as built-in resources, the private
/// key where an editor build looks for it, and editor build flags.
/// </summary>
internal static class DataFileSetup
{
    public const string AesKeyText = "k3Y9";

    public static (string PublicXml, string PrivateXml) Install(ShellTestHost host, bool editor = true)
    {
        var pair = DataFileKeys.CreatePair();
        host.WriteResource(DataFileKeys.PUBLIC_KEY_FILE_NAME, pair.PublicXml);
        host.WriteResource("shellsettings.json", "{\"AesKeyText\":\"" + AesKeyText + "\"}");
        File.WriteAllText(Path.Combine(host.Root, DataFileKeys.PRIVATE_KEY_FILE_NAME), pair.PrivateXml);
        if (editor)
            BuildFlags.Current = BuildFlags.Desktop with { IsEditor = true };
        return pair;
    }

    /// <summary>Bytes that look random but repeat from run to run.</summary>
    public static byte[] Content(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static RSA Key(string xml)
    {
        var rsa = RSA.Create();
        rsa.FromXmlString(xml);
        return rsa;
    }
}
