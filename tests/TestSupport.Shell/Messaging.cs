using Game.Hotfix;

namespace GameShell.Tests.Support;

/// <summary>What messaging tests share: build settings for a host, the substitutes they name, and a bounded pump.</summary>
public static class Messaging
{
    public const string SubstituteSetting = "-_.";

    public static readonly PayloadSubstitutes Substitutes = PayloadSubstitutes.Parse(SubstituteSetting);

    /// <summary>Writes "shellsettings.json" and a "gameconfig.json" with the network on and the given extra members.</summary>
    public static void Configure(this ShellTestHost host, string extraConfigMembers = "")
    {
        host.WriteResource("shellsettings.json", "{\"PayloadSubstitutes\":\"" + SubstituteSetting + "\"}");
        host.WriteResource("gameconfig.json",
            "{\"VersionName\":\"1.4.2\",\"PackageName\":\"com.test.puzzle\",\"Channel\":\"google\",\"AppName\":\"Puzzle 拼图\","
            + "\"EnableNetwork\":true" + (extraConfigMembers.Length > 0 ? "," + extraConfigMembers : "") + "}");
    }

    /// <summary>The encoded body a server sends for a JSON text.</summary>
    public static string Encode(string json) => PayloadCodec.Encode(json, Substitutes);

    /// <summary>The JSON text inside a request body {"payload":"…"}.</summary>
    public static string DecodeRequest(byte[] body)
    {
        var envelope = JsonHelper.Deserialize<PayloadEnvelope>(body);
        return PayloadCodec.Decode(envelope.payload, Substitutes);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, sleeping a little between frames only while the host's
    /// transfers are on the wire (real I/O), never moving the engine clock. Fails after 30 real seconds, a bound
    /// that only a state that never comes reaches on a loaded machine.
    /// </summary>
    public static void PumpUntil(this ShellTestHost host, Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (true)
        {
            host.Frame();
            if (done())
                return;
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The awaited state never came.");
            if (host.Host.Transfers.Count > 0)
                Thread.Sleep(1);
        }
    }

    /// <summary>Waits (real time, bounded) until no transfer of the host has I/O running, then runs one frame.</summary>
    public static void SettleNetwork(this ShellTestHost host)
    {
        if (!host.Host.Transfers.WhenIdle().Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("Transfers kept running.");
        host.Frame();
    }
}
