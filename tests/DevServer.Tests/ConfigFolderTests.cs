/*
 * Runs ConfigFolder over real files in a temporary folder that holds one good version, B, and one
 * whose JSON is an array instead of an object. One test writes the active file, reads the folder
 * and compares id, problem and value, and requires the stamp in the read to equal one taken
 * separately. The other changes the files step by step and requires a new stamp after each step.
 */
using GameShell.Server;
using GameShell.Tests.Support;

namespace DevServer.Tests;

/// <summary>Reads of a configuration folder and the stamps that tell whether it moved.</summary>
public sealed class ConfigFolderTests : IDisposable
{
    private readonly TempFolder _root = new();

    public ConfigFolderTests()
    {
        _root.Write("versions/B.json", "{\"rate\":\"3\"}");
        _root.Write("versions/broken.json", "[1]");
    }

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Makes a new ConfigFolder at each use, so equal stamps in a test do not rest on state kept in
    /// one instance.
    /// </summary>
    private ConfigFolder Folder => new(_root.Path);

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("", null, null)]
    [InlineData("B", "B", null)]
    [InlineData("../versions/B", null, "the active id '../versions/B' is not a version name (letters, digits, '.', '_', '-'; not starting with '.')")]
    [InlineData("Z", null, "the active version 'Z' has no versions/Z.json")]
    [InlineData("broken", null, "versions/broken.json is not a JSON object of texts")]
    public void A_read_carries_the_stamp_of_the_files_it_read(string? active, string? id, string? problem)
    {
        // Null leaves the file out, while an empty text writes a lone line feed; both must read as
        // no active version and no problem.
        if (active is not null)
            _root.Write("active", active + "\n");

        var read = Folder.Read();

        Assert.Equal((Folder.Stamp(), id, problem), (read.Stamp, read.Id, read.Problem));
        Assert.Equal(id is null ? null : "3", read.Values?["rate"]);
    }

    [Fact]
    public void Each_state_of_the_files_has_its_own_stamp()
    {
        // An "active" caught truncated reads as no active version, so it must not pass for the id being written.
        _root.Write("active", "");
        var stamps = new List<string> { Folder.Stamp() };
        _root.Write("active", "B\n");
        stamps.Add(Folder.Stamp());
        // The new text is one character longer, so this state differs from the last in length too,
        // even if both writes fall in the same clock tick.
        _root.Write("versions/B.json", "{\"rate\":\"30\"}");
        stamps.Add(Folder.Stamp());
        _root.Write("active", "Z\n");
        stamps.Add(Folder.Stamp());

        Assert.Equal(stamps.Count, stamps.Distinct().Count());
    }
}
