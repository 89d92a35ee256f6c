using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>A bundle manifest file as the tests compare them: each entry's name and digest.</summary>
internal static class ManifestFile
{
    public static Dictionary<string, string> Entries(string file) =>
        JsonNode.Parse(File.ReadAllText(file))!["BundleInfoList"]!.AsArray()
            .ToDictionary(e => (string)e!["bundleName"]!, e => (string)e!["md5"]!);
}
