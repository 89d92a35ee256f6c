namespace GameShell.Engine.Web;

/// <summary>
/// The transfers sent under one engine host whose I/O has not ended yet (see <see cref="EngineHost.Transfers"/>).
/// Transfers made while no host runs are not counted anywhere.
/// </summary>
public sealed class RunningTransfers
{
    private readonly HashSet<WebTransfer> _running = [];

    /// <summary>How many transfers have their I/O running.</summary>
    public int Count
    {
        get
        {
            lock (_running)
            {
                return _running.Count;
            }
        }
    }

    /// <summary>Completes once every transfer running at the call has ended (see <see cref="WebTransfer.WhenDone"/>).</summary>
    public Task WhenIdle()
    {
        lock (_running)
        {
            return Task.WhenAll(_running.Select(t => t.WhenDone));
        }
    }

    internal void Add(WebTransfer transfer)
    {
        lock (_running)
        {
            _running.Add(transfer);
        }
    }

    internal void Remove(WebTransfer transfer)
    {
        lock (_running)
        {
            _running.Remove(transfer);
        }
    }
}
