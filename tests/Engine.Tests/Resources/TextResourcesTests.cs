using GameShell.Engine.Resources;
using GameShell.Tests.Support;

namespace Engine.Tests.Resources;

public sealed class TextResourcesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _folder;

    public TextResourcesTests() => _folder = Directory.CreateDirectory(_temp["Resources"]).FullName;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Names_without_extension_find_the_file_and_skip_a_byte_order_mark()
    {
        File.WriteAllBytes(Path.Combine(_folder, "gameconfig.json"), [0xEF, 0xBB, 0xBF, .. "{\"a\":\"中\"}"u8]);
        File.WriteAllText(Path.Combine(_folder, "PublicKey.xml"), "<RSAKeyValue/>");
        var resources = new TextResources(_folder);
        Assert.Equal("{\"a\":\"中\"}", resources.LoadText("gameconfig"));
        Assert.Equal("<RSAKeyValue/>", resources.LoadText("PublicKey"));
        Assert.Null(resources.LoadText("missing"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("*")]
    [InlineData("")]
    public void Names_that_leave_the_folder_find_nothing(string name)
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "secret.txt"), "no");
        Assert.Null(new TextResources(_folder).LoadText(name));
    }
}
