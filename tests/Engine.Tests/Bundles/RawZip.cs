using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Zip archives laid out by hand, for bundles the builder would never write.</summary>
internal static class RawZip
{
    public static byte[] Of(params (string Name, string Text)[] entries)
    {
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return output.ToArray();
    }

    /// <summary>A bundle whose only asset "a.txt" holds <paramref name="text"/>, stored uncompressed.</summary>
    public static byte[] OneAsset(string text) =>
        Of(("bundle.json", """{"name":"raw","assets":{"a.txt":"assets/a.txt"}}"""), ("assets/a.txt", text));
}
