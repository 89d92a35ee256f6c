using System.Text;
using GameShell.Engine.Bundles;
using GameShell.Engine.Logging;
using GameShell.Engine.State;
using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>
/// Build settings that must match the build pipeline, read once from the built-in text resource "shellsettings".
/// Absent members keep the defaults below; unknown members are ignored.
/// </summary>
public sealed record ShellSettings
{
    /// <summary>The name of the built-in text resource.</summary>
    public const string RESOURCE_NAME = "shellsettings";

    private static readonly ProcessSlot<ShellSettings?> Loaded = new();

    /// <summary>
    /// The AES key text of the signed-and-encrypted data files (at most 16 UTF-8 bytes are used).
    /// The default value is "" (no key: data files can be neither read nor written).
    /// </summary>
    public string AesKeyText { get; init; } = "";

    /// <summary>
    /// The three characters that stand for "+", "/" and "=" (in that order) in encoded message bodies; see
    /// <see cref="Game.Hotfix.PayloadSubstitutes"/> for what is allowed. The default value is "" (bodies can't be encoded).
    /// </summary>
    public string PayloadSubstitutes { get; init; } = "";

    /// <summary>
    /// The 32 printable ASCII characters that scramble the two game assemblies (<see cref="Util.Encry(byte[], int)"/>);
    /// the packager scrambles with the same setting. The default value is "" (no key: game assemblies can't be loaded).
    /// </summary>
    public string ScrambleKey { get; init; } = "";

    /// <summary>
    /// Seconds of engine time a download transfer may receive nothing before it ends as a time-out and follows its
    /// retry mode, so a dead connection does not hold a job for its whole time-out; 0 turns the watchdog off.
    /// The default value is 30.
    /// </summary>
    public double DownloadStallSeconds { get; init; } = 30;

    /// <summary>
    /// The least speed of a download transfer, in bytes per second, over each stretch of
    /// <see cref="DownloadStallSeconds"/>: a slower transfer ends like a stalled one (and a bundle's next attempt
    /// goes on from the bytes it brought); 0 sets no floor. The default value is 1024.
    /// </summary>
    public double DownloadMinBytesPerSecond { get; init; } = 1024;

    /// <summary>
    /// Seconds of engine time an update's downloads may go without finishing a bundle or gaining the bytes of one
    /// stall stretch at the speed floor (<see cref="DownloadMinBytesPerSecond"/> × <see cref="DownloadStallSeconds"/>);
    /// then the check ends with false and the game starts with what is installed. The default value is 60.
    /// </summary>
    public double UpdateNoProgressSeconds { get; init; } = 60;

    /// <summary>
    /// Seconds of engine time the first scene of a newly installed set must run without an unhandled exception in a
    /// component's step before the set counts as proven and the files it replaced are dropped; until then a start that
    /// fails reverts it at the next start. The default value is 5.
    /// </summary>
    public double UpdateProofSeconds { get; init; } = 5;

    /// <summary>
    /// Seconds the update may take to fetch the server manifest, and its signature beside it, from one content host;
    /// all hosts together get twice this. A fetch that takes longer hands over to the next host, or ends the check with
    /// false. The default value is 10.
    /// </summary>
    public int ManifestFetchTimeoutSeconds { get; init; } = 10;

    /// <summary>
    /// The most an asset bundle's entries may hold together once unpacked, in bytes; a bundle over it does not open, so
    /// a small download cannot take all memory. Set on the engine before the start-scene bundle opens, for every
    /// bundle after it. The default value is 1 GiB.
    /// </summary>
    public long BundleMaxUncompressedBytes { get; init; } = BundleRegistry.DefaultMaxUncompressedBytes;

    /// <summary>
    /// The configuration server's base URL; its endpoints hang below it. https is required, plain http is accepted
    /// only for a loopback host. The default value is "" (no server: its requests fail with a clear error).
    /// </summary>
    public string ConfigServerUrl { get; init; } = "";

    /// <summary>
    /// The fetch URL of the hosted remote-config service, under the same rules as <see cref="ConfigServerUrl"/>.
    /// The default value is "" (no service: fetches fail and the defaults stay in force).
    /// </summary>
    public string HostedConfigUrl { get; init; } = "";

    /// <summary>
    /// The change-feed URL of the hosted remote-config service, under the same rules as <see cref="ConfigServerUrl"/>:
    /// while the game runs one request to it waits for a new version, so changes arrive within seconds. The default
    /// value is "" (no feed: values change at the fetches only).
    /// </summary>
    public string HostedConfigChangesUrl { get; init; } = "";

    /// <summary>
    /// The SHA-256 fingerprint of a server certificate that the remote-config clients accept over https beside the
    /// system's trust store (64 hexadecimal digits, colons allowed), such as the development server's self-signed
    /// one. The default value is "" (the system store alone). Give this or <see cref="RemoteConfigCertificateFile"/>.
    /// </summary>
    public string RemoteConfigCertificateSha256 { get; init; } = "";

    /// <summary>
    /// A certificate file (PEM or DER) whose certificate is accepted like <see cref="RemoteConfigCertificateSha256"/>;
    /// a relative path is taken from the install folder's Resources. The default value is "" (none).
    /// </summary>
    public string RemoteConfigCertificateFile { get; init; } = "";

    /// <summary>
    /// The SHA-256 fingerprint of a certificate that the update server's messages (router, update check and the
    /// game's messages through the update manager) accept over https beside the system's trust store, written as for
    /// <see cref="RemoteConfigCertificateSha256"/>. With a pin every one of those messages must go to an https URL.
    /// The default value is "" (the system store alone). Give this or <see cref="UpdateServerCertificateFile"/>.
    /// </summary>
    public string UpdateServerCertificateSha256 { get; init; } = "";

    /// <summary>
    /// A certificate file (PEM or DER) pinned like <see cref="UpdateServerCertificateSha256"/>; a relative path is taken
    /// from the install folder's Resources. The default value is "" (none).
    /// </summary>
    public string UpdateServerCertificateFile { get; init; } = "";

    /// <summary>
    /// The largest response body, in bytes, that the remote-config clients accept; a longer one fails the request.
    /// The default value is 1 MiB.
    /// </summary>
    public long RemoteConfigMaxBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// The public key that server manifests must be signed with (see <see cref="ManifestSignature"/>): the Base64 text
    /// that <c>packager keys new</c> writes to "ManifestPublicKey.txt". The default value is "" (no key: no server
    /// manifest is accepted unless <see cref="AllowUnsignedContent"/> is on).
    /// </summary>
    public string ManifestPublicKey { get; init; } = "";

    /// <summary>
    /// Accept server manifests without a signature, for content servers that publish none. Every update check warns
    /// while it is on. The default value is false.
    /// </summary>
    public bool AllowUnsignedContent { get; init; }

    /// <summary>
    /// The loaded settings, or null when the resource is missing or does not read (logged once per attempt);
    /// a null result is tried again on the next access.
    /// </summary>
    public static ShellSettings? Current
    {
        get
        {
            if (Loaded.Value is { } loaded)
                return loaded;
            var text = ShellContext.Current.Host.Resources.LoadText(RESOURCE_NAME);
            if (text is null)
            {
                EngineLog.Error("ShellSettings,Current,the built-in resource \"" + RESOURCE_NAME + "\" is missing!");
                return null;
            }
            var settings = Loaded.Value = Parse(text);
            if (settings is null)
                EngineLog.Error("ShellSettings,Current,the built-in resource \"" + RESOURCE_NAME + "\" is not a JSON object of settings!");
            return settings;
        }
    }

    /// <summary>Settings read from JSON text, or null when the text is empty or does not read.</summary>
    public static ShellSettings? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return JsonHelper.Deserialize<ShellSettings?>(Encoding.UTF8.GetBytes(json));
        }
        catch (JsonException)
        {
            // The text reader would log the whole text, keys and all; the caller says that it does not read.
            return null;
        }
    }

    /// <summary>Which settings are set, never their texts: the keys must not reach a log.</summary>
    public override string ToString() =>
        $"ShellSettings {{ AesKeyText set: {AesKeyText.Length > 0}, ScrambleKey set: {ScrambleKey.Length > 0}, PayloadSubstitutes set: {PayloadSubstitutes.Length > 0} }}";

    /// <summary>Forgets the loaded settings, so the next access reads the resource again.</summary>
    internal static void ResetCache() => Loaded.Value = null;
}
