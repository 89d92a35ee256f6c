/*
 * Compares the readiness and liveness endpoints while publications of different quality lie in the
 * content folder. The first test starts a server for each case, writes manifest and signature as
 * the case asks and expects a status and reason from /readyz while /healthz stays at 200. The
 * second keeps one server through an unpublished, a good and a badly signed state, and expects it
 * to go on serving the good version.
 */
using Game.Hotfix;

namespace UpdateServer.Tests;

public sealed class HealthTests
{
    public enum Publication { Signed, WrongKey, NoSignature, Tampered, NoManifest }

    [Theory]
    [InlineData(Publication.Signed, 200, "ready")]
    [InlineData(Publication.WrongKey, 503, "the signature does not match")]
    [InlineData(Publication.Tampered, 503, "the signature does not match")]
    [InlineData(Publication.NoSignature, 503, "the signature is missing")]
    [InlineData(Publication.NoManifest, 503, "no published ABconfig.json")]
    public async Task Ready_only_with_a_manifest_signed_with_the_configured_key_while_alive_throughout(Publication publication, int status, string says)
    {
        using var server = new RunningUpdateServer();
        var manifest = RunningUpdateServer.Manifest(7);
        // The added space leaves the JSON's meaning as it was and changes only the bytes, which is
        // enough to break the signature made over manifest below.
        if (publication != Publication.NoManifest)
            server.WriteManifest(publication == Publication.Tampered ? [.. manifest, (byte)' '] : manifest);
        if (publication is Publication.Signed or Publication.Tampered)
            server.WriteSignature(server.Sign(manifest));
        // A well-formed signature over the right bytes, from a key pair the server was not
        // configured with.
        if (publication == Publication.WrongKey)
            server.WriteSignature(ManifestSignature.Sign(manifest, ManifestSignature.CreateKeyPair().PrivateKeyPem));

        var ready = await Wire.GetAsync(server.Url + "/readyz");
        var alive = await Wire.GetAsync(server.Url + "/healthz");

        Assert.Equal((status, true), (ready.Status, ready.Body.Contains(says, StringComparison.Ordinal)));
        Assert.Equal((200, "alive\n"), alive);
    }

    [Fact]
    public async Task Becomes_ready_when_a_signed_publication_arrives_and_stays_ready_on_the_last_good_one_when_a_bad_one_follows()
    {
        using var server = new RunningUpdateServer();
        Assert.Equal(503, (await Wire.GetAsync(server.Url + "/readyz")).Status);

        server.Publish(3);
        await Wire.UntilAsync(async () => (await Wire.GetAsync(server.Url + "/readyz")).Status == 200);
        server.WriteManifest(RunningUpdateServer.Manifest(4));
        server.WriteSignature(ManifestSignature.Sign(RunningUpdateServer.Manifest(4), ManifestSignature.CreateKeyPair().PrivateKeyPem));
        // The folder is looked at when a request comes; the log says when the new files were turned down.
        await Wire.UntilAsync(async () => (await Wire.GetAsync(server.Url + "/readyz")).Status == 200
            && server.Process.Lines.Any(line => line.Contains("Newest publication not taken", StringComparison.Ordinal)));

        Assert.Equal(200, (await Wire.GetAsync(server.Url + "/readyz")).Status);
        // Version 3 rather than 4 proves that the refused manifest did not replace the one in use.
        Assert.Equal("3", (await Wire.CheckAsync(server.Url)).res_version);
    }
}
