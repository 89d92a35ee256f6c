using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

/// <summary>
/// A data file made once with a key pair whose private half was thrown away: any change to the format (layout,
/// padding, IV, key building, digest) stops it from decoding.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SignedFileGoldenTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_pinned_data_file_decodes_to_its_text()
    {
        var fixtures = Path.Combine(AppContext.BaseDirectory, "io", "Fixtures");
        _host.WriteResource(DataFileKeys.PUBLIC_KEY_FILE_NAME, File.ReadAllText(Path.Combine(fixtures, "PublicKey.xml")));
        _host.WriteResource("shellsettings.json", "{\"AesKeyText\":\"Gs4x\"}");

        var text = FileHelper.ReadStringFromFile(Path.Combine(fixtures, "level12.bytes"), decode: true);

        Assert.Equal("{\"level\":12,\"name\":\"第十二关\"}", text);
    }
}
