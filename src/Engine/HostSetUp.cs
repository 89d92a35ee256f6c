using System.Runtime.ExceptionServices;

namespace GameShell.Engine;

/// <summary>
/// Builds a host and runs its set-up on a thread of its own, beside the window's opening; what either throws is kept
/// for the thread that waits. The wait is as long as the set-up's own steps, as it would be on the waiting thread.
/// </summary>
internal sealed class HostSetUp
{
    private readonly Thread _thread;
    private EngineHost? _host;
    private ExceptionDispatchInfo? _failure;

    public HostSetUp(Func<EngineHost> build, Action<EngineHost> setUp)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _host = build();
                // The set-up runs as the main thread does, Java calls included; the attach ends with it, so a later
                // thread given the same managed id is not attached by chance.
                _host.Java.AttachCurrentThread();
                try
                {
                    setUp(_host);
                }
                finally
                {
                    _host.Java.DetachCurrentThread();
                }
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
        }) { IsBackground = true, Name = "host set-up" };
        _thread.Start();
    }

    /// <summary>Waits for the set-up; gives the host (none when it could not be built) and what failed.</summary>
    public (EngineHost? Host, ExceptionDispatchInfo? Failure) Finish()
    {
        _thread.Join();
        return (_host, _failure);
    }
}
