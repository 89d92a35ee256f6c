/*
 * Checks when the client accepts an https update server whose self-signed certificate no authority
 * vouches for. One loopback server plays both router and update check, and each test points a
 * rig's RouterUrl at it with a different pin setting. Whether the server was reached is judged
 * from both ends: by the check's result and by the requests the server recorded.
 */
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.update;

/// <summary>An update server over https with its own self-signed certificate, trusted only where the settings pin it.</summary>
[Collection(ProcessWide.Name)]
public sealed class UpdateServerCertificateTests : IDisposable
{
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate = TestCertificates.SelfSigned();
    private readonly TempFolder _folder = new();
    private readonly LoopbackServer _server;
    private UpdateRig? _rig;

    public UpdateServerCertificateTests()
    {
        // The answers contain the server's own address, which is known only after it has started.
        // The handler captures the variable, not its value, so requests made after the assignment
        // below see the real address.
        string? url = null;
        _server = LoopbackServer.Start(c => c.Response.WriteAsync(Messaging.Encode(c.Request.Path.Value switch
        {
            "/GetRouter" => "{\"status\":0,\"router_list\":[{\"key\":\"hot_update_check\",\"url\":\"" + url + "/hot_update_check\"}]}",
            _ => "{\"status\":0,\"is_force_update\":false,\"res_version\":\"12\",\"url\":\"" + url + "/content\"}",
        })), _certificate);
        url = _server.Url;
        // The "file" case pins the certificate through this PEM copy.
        File.WriteAllText(_folder["server.crt"], _certificate.ExportCertificatePem());
    }

    public void Dispose()
    {
        // The client side goes first, so it is not left running against a server that has gone.
        _rig?.Dispose();
        _server.Dispose();
        _folder.Dispose();
        _certificate.Dispose();
    }

    /// <summary>
    /// Each row names a pin and says whether the server should be reached with it; the names are
    /// turned into settings in the test.
    /// </summary>
    public static TheoryData<string, bool> Trust => new()
    {
        { "fingerprint", true },
        { "file", true },
        { "none", false },
        { "another fingerprint", false },
    };

    [Theory]
    [MemberData(nameof(Trust))]
    public void The_router_and_the_check_reach_a_pinned_https_update_server_and_no_other(string pin, bool reached)
    {
        // "none" falls to the default and gives null, so the rig writes no pin setting at all.
        var setting = pin switch
        {
            "fingerprint" => "\"UpdateServerCertificateSha256\":\"" + _certificate.GetCertHashString(HashAlgorithmName.SHA256) + "\"",
            "file" => "\"UpdateServerCertificateFile\":\"" + _folder["server.crt"].Replace('\\', '/') + "\"",
            "another fingerprint" => "\"UpdateServerCertificateSha256\":\"" + new string('0', 64) + "\"",
            _ => null,
        };
        _rig = new UpdateRig(extraSettings: setting);
        // Replaces the configuration the rig's constructor wrote, whose RouterUrl is the rig's own
        // http server. It has to happen before Check, which asks the router.
        _rig.Host.WriteResource("gameconfig.json", "{\"VersionName\":\"1.4.2\",\"PackageName\":\"com.test.puzzle\",\"EnableNetwork\":true,"
            + "\"ServerType\":\"release\",\"RouterUrl\":\"" + _server.Url + "/GetRouter\"}");

        _rig.Check(UpdateRig.Local(12));

        // Up to date when reached; without the route the check times out.
        Assert.Equal(reached, _rig.Complete());
        // A rejected certificate ends the TLS handshake before any request is sent, so the server
        // must have recorded neither path.
        Assert.Equal(reached, _server.Received.Any(r => r.PathAndQuery == "/hot_update_check"));
        Assert.Equal(reached, _server.Received.Any(r => r.PathAndQuery == "/GetRouter"));
        if (!reached)
            Assert.Contains(_rig.Host.Log.Messages(LogSeverity.Warning), w => w.StartsWith("httpRequest error,url:" + _server.Url + "/GetRouter", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are a fingerprint of the wrong length, a file that does not exist, and both
    /// settings at once. In the last the fingerprint is too short as well, but the expected error
    /// is the one about two pins.
    /// </summary>
    [Theory]
    [InlineData("\"UpdateServerCertificateSha256\":\"abc\"", "UpdateServerCertificateSha256 in shellsettings.json: A SHA-256 fingerprint is 64 hexadecimal digits")]
    [InlineData("\"UpdateServerCertificateFile\":\"missing.crt\"", "the certificate file 'missing.crt' (UpdateServerCertificateFile in shellsettings.json) cannot be used: ")]
    [InlineData("\"UpdateServerCertificateSha256\":\"ab\",\"UpdateServerCertificateFile\":\"x.crt\"",
        "UpdateServerCertificateSha256 and UpdateServerCertificateFile in shellsettings.json name two pins; give one")]
    public void A_pin_that_cannot_be_used_is_an_error_and_trusts_nothing_more(string setting, string problem)
    {
        _rig = new UpdateRig(extraSettings: setting);
        _rig.Host.WriteResource("gameconfig.json", "{\"VersionName\":\"1.4.2\",\"EnableNetwork\":true,\"ServerType\":\"release\",\"RouterUrl\":\"" + _server.Url + "/GetRouter\"}");

        _rig.Check(UpdateRig.Local(12));

        Assert.False(_rig.Complete());
        // Only the start of the message is compared, so the reason that follows a missing file's
        // colon is left open.
        Assert.Contains(_rig.Host.Log.Messages(LogSeverity.Error), e => e.StartsWith("ResourceUpdateManager,the update server's pinned certificate cannot be used," + problem, StringComparison.Ordinal));
        // An unusable pin must not fall back to accepting the server: the check fails and its
        // request never arrives.
        Assert.DoesNotContain(_server.Received, r => r.PathAndQuery == "/hot_update_check");
    }
}
