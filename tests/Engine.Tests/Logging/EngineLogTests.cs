/*
 * Checks that the static EngineLog hands entries to its registered sinks and announces debug break
 * requests. The sinks, the event and the counter are shared by the whole process, so each test
 * registers its own sink or handler and takes it off again, through Dispose or in a finally block.
 */
using GameShell.Engine.Logging;

namespace Engine.Tests.Logging;

[Collection(ProcessWide.Name)]
public class EngineLogTests
{
    [Fact]
    public void Every_sink_gets_every_entry_even_when_one_sink_throws()
    {
        var memory = new MemoryLogSink();
        // The failing sink is registered before the recording one, so an exception that stopped
        // the delivery would leave memory without entries.
        using var broken = EngineLog.AddSink(new ThrowingSink());
        using var registration = EngineLog.AddSink(memory);

        EngineLog.Info("one");
        EngineLog.Warning(42);
        // Messages may be objects: 42 is logged as its text, and null becomes the word "null".
        EngineLog.Error(null);

        Assert.Equal(
            [(LogSeverity.Info, "one"), (LogSeverity.Warning, "42"), (LogSeverity.Error, "null")],
            memory.Entries.Select(e => (e.Severity, e.Message)));
    }

    [Fact]
    public void A_detached_sink_hears_nothing_more()
    {
        var memory = new MemoryLogSink();
        var registration = EngineLog.AddSink(memory);
        EngineLog.Info("before");
        registration.Dispose();
        EngineLog.Info("after");
        Assert.Equal(["before"], memory.AllMessages);
    }

    [Fact]
    public void Debug_break_requests_are_counted_and_announced()
    {
        var heard = 0;
        void OnBreak() => heard++;
        EngineLog.DebugBreakRequested += OnBreak;
        try
        {
            // The count covers the whole process and may not start at zero, so the test compares
            // it with the value just before the request.
            var before = EngineLog.DebugBreakRequestCount;
            EngineLog.RequestDebugBreak();
            Assert.Equal(before + 1, EngineLog.DebugBreakRequestCount);
            Assert.Equal(1, heard);
        }
        finally
        {
            EngineLog.DebugBreakRequested -= OnBreak;
        }
    }

    [Fact]
    public void Exceptions_are_logged_with_their_stack()
    {
        var memory = new MemoryLogSink();
        using var registration = EngineLog.AddSink(memory);
        try
        {
            // The exception is really thrown, since one that is merely created has no stack trace.
            // The name of this method must then appear in the logged text.
            throw new InvalidOperationException("bad state");
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Exception(e);
        }
        var line = Assert.Single(memory.Messages(LogSeverity.Error));
        Assert.Contains("InvalidOperationException: bad state", line);
        Assert.Contains(nameof(Exceptions_are_logged_with_their_stack), line);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk gone");
    }
}
