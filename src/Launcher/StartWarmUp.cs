using System.Net.NetworkInformation;
using System.Runtime;
using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Formats;

namespace GameShell.Launcher;

/// <summary>
/// The first use of each library the start meets costs milliseconds to tens of them: the JSON readers and writers,
/// gzip, the digest behind the device identifier, the local time zone, the network facts. Made on the side with
/// throwaway values while the window opens, in the order the start needs them, so the first frame does not pay
/// for them. Nothing made here is kept: no state of the host or the shell is touched.
/// </summary>
internal static class StartWarmUp
{
    private const string JIT_PROFILE = "launcher.jitprofile";

    /// <summary>Starts the warm-up threads; <paramref name="dataFolder"/> keeps what this start compiles for the next.</summary>
    public static void Begin(string dataFolder) =>
        // The second thread is started from the first: starting a thread waits for it to run, which the main
        // thread need not do twice.
        OnSide("start formats", () =>
        {
            OnSide("first request", FirstRequest);
            // Code compiled at run time at earlier starts is compiled again on a spare core ahead of its first
            // call; a profile that cannot be written or read only takes that head start away.
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(JIT_PROFILE);
            RoundTrip(new GameConfig());
            RoundTrip(new ABConfig { BundleInfoList = [new SingleBundleInfo()] });
            RoundTrip(new HotfixInfoFile());
        });

    /// <summary>
    /// What the start-up controller's first frame does before it waits: the router request's record, body and
    /// envelope, the build settings it is encoded with, and the facts it is filled from.
    /// </summary>
    private static void FirstRequest()
    {
        var record = JsonHelper.SerializeObject(new Proto_GetRouterReq(new RequestBasicInfo { DeviceId = "" }));
        JsonHelper.Deserialize<ShellSettings?>(Encoding.UTF8.GetBytes(JsonHelper.SerializeObject(new ShellSettings())));
        JsonHelper.SerializeObject(new PayloadEnvelope { payload = PayloadCodec.Encode(record, PayloadSubstitutes.Parse("-_.")) });
        SHA256.HashData([]);
        NetworkInterface.GetIsNetworkAvailable();
    }

    /// <summary>
    /// Readies the engine's own formats (bundle manifests, scene files, component fields), which the start needs only
    /// once the update check has its answer. Begun once the first frame is on screen, so that it does not slow the
    /// window's opening or the first frame's steps.
    /// </summary>
    public static void AfterFirstFrame() => OnSide("engine formats", FormatReaders.Prepare);

    /// <summary>
    /// Writes a record and reads it back: every member is read and written once, so the reader's and writer's
    /// accessors for each are made here rather than at the first real read.
    /// </summary>
    private static void RoundTrip<T>(T record) => JsonHelper.DeserializeObject<T>(JsonHelper.SerializeObject(record));

    private static void OnSide(string name, Action warmUp) =>
        new Thread(() =>
        {
            try
            {
                warmUp();
            }
            catch (Exception)
            {
                // Only the head start is lost: the start meets the same failure itself, where it is handled.
            }
        }) { IsBackground = true, Name = name }.Start();
}
