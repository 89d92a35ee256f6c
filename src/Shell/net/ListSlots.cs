using GameShell.Engine.Web;

namespace Game.Hotfix;

/// <summary>
/// The places of one run of downloads on the wire (a list download, an update's bundles). A job holds a place from its
/// first transfer until it has ended; a first transfer that finds none free waits here, built and ready, and goes out
/// the moment a place is given back, the longest waiting first. At most <c>ahead</c> started jobs are without a place
/// at once: how far a run may start ahead of the wire.
/// <para>
/// Giving a place back is the one step that may run off the frame thread: the completion of a transfer that alone
/// shows its job has succeeded gives the place back on the worker thread that completes it, and so sends the next
/// job's transfer at once instead of at the next frame. All else, and everything the jobs do with what they receive,
/// happens on the frame thread. The lock keeps each hand-over whole: a transfer taken back from here was never sent,
/// and one that was sent is sent by the time it is asked about.
/// </para>
/// </summary>
internal sealed class ListSlots(int places, int ahead)
{
    private readonly int _ahead = ahead;
    private readonly object _lock = new();
    private readonly List<Ticket> _waiting = [];
    private int _free = places;
    private int _unplaced;
    private bool _closed;

    internal enum Placement
    {
        /// <summary>Started without a place; its first transfer is not built yet.</summary>
        Unplaced,

        /// <summary>Its first transfer waits here for a place.</summary>
        Held,

        /// <summary>Holds a place.</summary>
        Placed,

        /// <summary>Ended; its place, if it had one, is given back.</summary>
        Left,
    }

    /// <summary>
    /// A ticket that takes a place when its job's first transfer is ready. Null while <c>ahead</c> started jobs wait
    /// for one, or once the run is closed.
    /// </summary>
    public Ticket? TryUnplaced()
    {
        lock (_lock)
        {
            if (_closed || _unplaced >= _ahead)
                return null;
            _unplaced++;
            return new Ticket(this, Placement.Unplaced);
        }
    }

    /// <summary>A ticket that holds a place from the start; null while none is free or once the list is closed.</summary>
    public Ticket? TryPlaced()
    {
        lock (_lock)
        {
            if (_closed || _free == 0)
                return null;
            _free--;
            return new Ticket(this, Placement.Placed);
        }
    }

    /// <summary>
    /// A place for a job's further request beside the one its ticket holds, while one is free and no transfer waits
    /// for it; false otherwise. Give it back with <see cref="GiveBackExtra"/>. Any thread.
    /// </summary>
    public bool TryTakeExtra()
    {
        lock (_lock)
        {
            if (_closed || _free == 0 || _waiting.Count > 0)
                return false;
            _free--;
            return true;
        }
    }

    /// <summary>Gives a place of <see cref="TryTakeExtra"/> back: to the longest waiting transfer, which is sent now, or to the free ones. Any thread.</summary>
    public void GiveBackExtra()
    {
        lock (_lock)
        {
            PassOn();
        }
    }

    /// <summary>
    /// No place is handed over any more: the transfers still waiting are taken back unsent (their jobs are to be
    /// stopped) and no ticket is given out. Frame thread.
    /// </summary>
    public void Close()
    {
        lock (_lock)
        {
            _closed = true;
            foreach (var ticket in _waiting)
                (ticket.State, ticket.Start) = (Placement.Unplaced, null);
            _waiting.Clear();
        }
    }

    // A place given back goes to the longest waiting transfer, sent now, unless the run is closed; under the lock.
    private void PassOn()
    {
        if (_closed || _waiting.Count == 0)
        {
            _free++;
            return;
        }
        var next = _waiting[0];
        _waiting.RemoveAt(0);
        var held = next.Start!;
        next.Place();
        held();
    }

    /// <summary>One job's claim on a place.</summary>
    public sealed class Ticket
    {
        private readonly ListSlots _slots;

        internal Ticket(ListSlots slots, Placement state) => (_slots, State, HadPlace) = (slots, state, state == Placement.Placed);

        /// <summary>True while the job's first transfer waits for a place.</summary>
        public bool IsHeld
        {
            get
            {
                lock (_slots._lock)
                {
                    return State == Placement.Held;
                }
            }
        }

        /// <summary>True when the job has a place or had one: its transfer went out.</summary>
        public bool WentOut
        {
            get
            {
                lock (_slots._lock)
                {
                    return State is Placement.Placed || (State is Placement.Left && HadPlace);
                }
            }
        }

        internal Placement State { get; set; }

        // What goes out once a held ticket takes a place: its first transfer's send, or the start of a job of its own.
        internal Action? Start { get; set; }

        private bool HadPlace { get; set; }

        /// <summary>
        /// Sends <paramref name="transfer"/> when the job has a place or one is free; otherwise holds it until one is
        /// given back. True when it is held. A job without a place in a closed run sends nothing (it has not
        /// <see cref="WentOut"/>). Frame thread.
        /// </summary>
        public bool SendOrHold(WebTransfer transfer) => StartOrHold(() => transfer.Send());

        /// <summary>
        /// As <see cref="SendOrHold"/>, for a job that puts its own requests on the wire once it has the place:
        /// <paramref name="start"/> runs when it does, now or, held, under the lock on the thread that gives a place back.
        /// </summary>
        public bool StartOrHold(Action start)
        {
            lock (_slots._lock)
            {
                if (State == Placement.Unplaced && _slots._closed)
                    return false;
                if (State == Placement.Unplaced)
                {
                    if (_slots._free == 0)
                    {
                        (State, Start) = (Placement.Held, start);
                        _slots._waiting.Add(this);
                        return true;
                    }
                    _slots._free--;
                    Place();
                }
                start();
                return false;
            }
        }

        /// <summary>Takes a held transfer back unsent; false when it went out already (or was never held). Frame thread.</summary>
        public bool Withdraw()
        {
            lock (_slots._lock)
            {
                if (State != Placement.Held)
                    return false;
                _slots._waiting.Remove(this);
                (State, Start) = (Placement.Unplaced, null);
                return true;
            }
        }

        /// <summary>
        /// The job has ended, or is certain to end without another transfer: its place goes to the longest waiting
        /// transfer, which is sent now. Only the first call counts. Any thread.
        /// </summary>
        public void GiveBack()
        {
            lock (_slots._lock)
            {
                var state = State;
                State = Placement.Left;
                Start = null;
                switch (state)
                {
                    case Placement.Unplaced:
                        _slots._unplaced--;
                        break;
                    case Placement.Held:
                        _slots._waiting.Remove(this);
                        _slots._unplaced--;
                        break;
                    case Placement.Placed:
                        _slots.PassOn();
                        break;
                }
            }
        }

        /// <summary>Takes a place; under the lock.</summary>
        internal void Place()
        {
            if (State != Placement.Placed)
                _slots._unplaced--;
            (State, Start, HadPlace) = (Placement.Placed, null, true);
        }
    }
}
