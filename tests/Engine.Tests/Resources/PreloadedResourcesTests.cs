/*
 * Checks that resources handed over before the host starts win over those in the install folder,
 * and that LoadEntry finds an entry and its bytes in one read. The second test wraps its source in
 * CountingSource to see the reads.
 */
using System.Text;
using Engine.Tests.Support;
using GameShell.Engine;
using GameShell.Engine.Resources;

namespace Engine.Tests.Resources;

[Collection(ProcessWide.Name)]
public sealed class PreloadedResourcesTests
{
    [Fact]
    public void Resources_read_before_the_host_started_answer_before_the_install_folder_and_the_folder_answers_the_rest()
    {
        var preloaded = new MemoryResourceSource().Add("gameconfig.json", "{\"read\":\"before\"}");
        using var test = new TestHost(new EngineOptions { PreloadedResources = preloaded });
        // The same name with other content, so the text tells which source answered. PublicKey.xml
        // is only in the folder and shows that a miss falls through to it.
        File.WriteAllText(Path.Combine(test.InstallFolder, "Resources", "gameconfig.json"), "{\"read\":\"again\"}");
        File.WriteAllText(Path.Combine(test.InstallFolder, "Resources", "PublicKey.xml"), "<RSAKeyValue/>");

        Assert.Equal("{\"read\":\"before\"}", test.Host.Resources.LoadText("gameconfig"));
        Assert.Equal("<RSAKeyValue/>", test.Host.Resources.LoadText("PublicKey"));
    }

    [Fact]
    public void An_entry_and_its_bytes_come_from_one_read()
    {
        var source = new CountingSource(new MemoryResourceSource().Add("gameconfig.txt", "{}"));

        var (entry, bytes) = new TextResources(source).LoadEntry("gameconfig")!.Value;

        Assert.Equal("gameconfig.txt", entry);
        Assert.Equal("{}", Encoding.UTF8.GetString(bytes));
        Assert.Equal(1, source.Reads);
    }

    private sealed class CountingSource(IResourceSource inner) : IResourceSource
    {
        public int Reads { get; private set; }

        public byte[]? GetBytes(string name)
        {
            var bytes = inner.GetBytes(name);
            // A name the source lacks gives null and is not counted, so probing for other names
            // would leave Reads at 1.
            if (bytes is not null)
                Reads++;
            return bytes;
        }

        public IEnumerable<string> ListNames() => inner.ListNames();
    }
}
