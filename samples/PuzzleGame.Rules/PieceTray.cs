namespace PuzzleGame.Rules;

/// <summary>
/// The three pieces on offer. A piece taken leaves its slot empty; when all three are gone, three new ones come,
/// drawn at random from the edition's pieces with a random colour each.
/// </summary>
public sealed class PieceTray
{
    public const int SlotCount = 3;

    private readonly OfferedPiece?[] _slots = new OfferedPiece?[SlotCount];
    private readonly IReadOnlyList<PieceShape> _shapes;
    private readonly int _colorCount;
    private readonly Random _random;

    /// <param name="shapes">The pieces to draw from.</param>
    /// <param name="colorCount">How many piece colours there are; colours are 0 to this less one.</param>
    /// <param name="random">The source of the draws; a seeded one repeats a game.</param>
    public PieceTray(IReadOnlyList<PieceShape> shapes, int colorCount, Random random)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(random);
        if (shapes.Count == 0)
            throw new ArgumentException("The tray needs at least one piece to draw from.", nameof(shapes));
        ArgumentOutOfRangeException.ThrowIfLessThan(colorCount, 1);
        _shapes = shapes;
        _colorCount = colorCount;
        _random = random;
        Refill();
    }

    /// <summary>The slots from the left; null where the piece has been used.</summary>
    public IReadOnlyList<OfferedPiece?> Slots => _slots;

    /// <summary>The pieces still on offer.</summary>
    public IEnumerable<OfferedPiece> Remaining => _slots.OfType<OfferedPiece>();

    /// <summary>Takes the piece from a slot; the tray refills when that was the last one.</summary>
    /// <exception cref="InvalidOperationException">The slot is empty.</exception>
    public OfferedPiece Take(int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, SlotCount);
        var piece = _slots[slot] ?? throw new InvalidOperationException($"Slot {slot} holds no piece.");
        _slots[slot] = null;
        if (_slots.All(s => s is null))
            Refill();
        return piece;
    }

    /// <summary>Puts back an offer as it stood; the caller has checked its pieces.</summary>
    internal void Restore(IReadOnlyList<OfferedPiece?> slots)
    {
        for (var i = 0; i < SlotCount; i++)
            _slots[i] = slots[i];
    }

    /// <summary>Replaces whatever is on offer by three new pieces.</summary>
    public void Refill()
    {
        for (var i = 0; i < SlotCount; i++)
            _slots[i] = new OfferedPiece(_shapes[_random.Next(_shapes.Count)], _random.Next(_colorCount));
    }
}
