namespace GameShell.Engine.Preferences;

/// <summary>
/// An open back end of a <see cref="PreferenceStore"/>: where its values live between runs. A value is an
/// <see cref="int"/>, a <see cref="float"/> (bits kept exactly, NaN and -0 included) or a <see cref="string"/>.
/// Calls come one at a time (not always on one thread): the store serialises them.
/// </summary>
/// <remarks>
/// A write that returns has reached the operating system, so it outlives the death of the process (even by
/// SIGKILL), and a write cut by that death is either whole or absent. A write that cannot be made throws
/// <see cref="IOException"/> and changes nothing; its message says why, and the store reports it.
/// </remarks>
internal interface IPreferenceBackend : IDisposable
{
    /// <summary>Every stored value by key (ordinal). The store keeps the dictionary it gets.</summary>
    /// <exception cref="IOException">The values cannot be read.</exception>
    Dictionary<string, object> LoadAll();

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier value of any kind.</summary>
    /// <exception cref="IOException">The write was not made.</exception>
    void Upsert(string key, object value);

    /// <summary>Removes <paramref name="key"/>; a key that holds nothing is not an error.</summary>
    /// <exception cref="IOException">The write was not made.</exception>
    void Delete(string key);

    /// <summary>Removes every key.</summary>
    /// <exception cref="IOException">The write was not made.</exception>
    void DeleteAll();

    /// <summary>Pushes every earlier write as far as this back end keeps data; the store calls it from Save.</summary>
    /// <exception cref="IOException">The earlier writes could not be pushed further.</exception>
    void Flush();
}
