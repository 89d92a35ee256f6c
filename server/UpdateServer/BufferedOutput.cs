using System.Text;

namespace GameShell.UpdateServer;

/// <summary>
/// Standard output through a 64 KiB buffer, written out when it fills, at least every 100 ms, and at the stop: the
/// request log writes one entry per request, and one write call each took a core at full load.
/// </summary>
internal sealed class BufferedOutput : IDisposable
{
    private static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(100);
    private readonly TextWriter _output;
    private readonly Timer _flush;

    private BufferedOutput(TextWriter output)
    {
        _output = output;
        _flush = new Timer(_ => _output.Flush(), null, FlushEvery, FlushEvery);
    }

    /// <summary>Puts the buffer in place of the console's output; before the host's logging is built, which keeps the writer it finds.</summary>
    public static BufferedOutput Install()
    {
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 65536) { AutoFlush = false });
        // Console.Out is the synchronized wrapper: the timer's flush and the logger's writes take turns.
        return new BufferedOutput(Console.Out);
    }

    public void Dispose()
    {
        _flush.Dispose();
        _output.Flush();
    }
}
