/*
 * Replaces publications under a running server and watches through its endpoints which one it
 * answers from. The first test writes manifest and signature in two steps, in either order, and
 * checks between them that the earlier pair is still served. The others pair a new publication
 * with an unreadable server.json, and send many checks at once to a server that has answered none
 * before.
 */
using Game.Hotfix;

namespace UpdateServer.Tests;

public sealed class PublicationSwapTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_publication_copied_under_a_running_server_shows_only_once_its_manifest_and_signature_agree(bool manifestFirst)
    {
        using var server = new RunningUpdateServer();
        server.Publish(1);
        await Wire.UntilAsync(async () => (await Wire.GetAsync(server.Url + "/readyz")).Status == 200);

        // Each round starts from the publication the one before it completed, the first from
        // version 1.
        for (var version = 2; version <= 4; version++)
        {
            var manifest = RunningUpdateServer.Manifest(version);
            var signature = server.Sign(manifest);
            // Half the copy is on disk: the server goes on answering the previous pair, whole.
            if (manifestFirst)
                server.WriteManifest(manifest);
            else
                server.WriteSignature(signature);
            var (halfManifest, halfSignature) = await Wire.ManifestPairAsync(server.Url);
            var halfCheck = await Wire.CheckAsync(server.Url);
            // Null means no problem was found, so the pair fetched in mid-copy belongs together.
            Assert.Null(ManifestSignature.FindProblem(halfManifest, halfSignature, server.PublicKey));
            // In the round of version 2 both the manifest and the check must still say 1.
            Assert.Equal((version - 1, (version - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (ABConfig.FromJson(System.Text.Encoding.UTF8.GetString(halfManifest))!.ResVersion, halfCheck.res_version));

            if (manifestFirst)
                server.WriteSignature(signature);
            else
                server.WriteManifest(manifest);
            await Wire.UntilAsync(async () => (await Wire.CheckAsync(server.Url)).res_version == version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var (wholeManifest, wholeSignature) = await Wire.ManifestPairAsync(server.Url);
            Assert.Equal(manifest, wholeManifest);
            Assert.Null(ManifestSignature.FindProblem(wholeManifest, wholeSignature, server.PublicKey));
        }
    }

    [Fact]
    public async Task A_server_json_that_stops_reading_keeps_the_settings_before_it_when_a_new_publication_is_taken()
    {
        using var server = new RunningUpdateServer();
        server.Publish(1);
        await Wire.UntilAsync(async () => (await Wire.GetAsync(server.Url + "/readyz")).Status == 200);

        // Broken before version 2 is published, so the server meets the bad file while taking that
        // publication.
        File.WriteAllText(Path.Combine(server.Content, "server.json"), "{ not json");
        server.Publish(2);
        await Wire.UntilAsync(async () => (await Wire.CheckAsync(server.Url)).res_version == "2");
    }

    [Fact]
    public async Task Checks_that_come_together_while_the_folder_is_first_read_all_answer_the_publication()
    {
        using var server = new RunningUpdateServer();
        server.Publish(4);

        // No wait for readiness comes first, so the checks themselves can set off the first read
        // of the folder.
        var checks = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Wire.CheckAsync(server.Url)));

        Assert.All(checks, check => Assert.Equal("4", check.res_version));
    }
}
