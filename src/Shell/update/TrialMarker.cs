using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The start marker of the set on trial, in the kept folder: set before each hand-off to that set and cleared when the
/// start ends without dying (proof, a failure, the player closing the game). A marker still set at the next start
/// means the process died before proof; <see cref="MAX_DEATHS"/> such starts in a row fail the set. It also carries
/// the reason a start of the set failed, for the next start to revert.
/// </summary>
internal sealed class TrialMarker(string path)
{
    /// <summary>The marker's name in the kept folder.</summary>
    public const string FILE_NAME = "ABconfig.json.trial";

    /// <summary>Starts in a row that may die before proof; the next start reverts.</summary>
    public const int MAX_DEATHS = 2;

    public string Path => path;

    /// <summary>What the marker holds; a new state when there is none or it does not read.</summary>
    public TrialState Read()
    {
        if (!File.Exists(path))
            return new TrialState();
        try
        {
            return JsonHelper.Deserialize<TrialState>(File.ReadAllBytes(path)) ?? new TrialState();
        }
        catch (Newtonsoft.Json.JsonException)
        {
            // Written atomically, so only damage from outside gets here: it says nothing against the set.
            return new TrialState();
        }
    }

    /// <summary>Replaces the marker atomically; an error reaches the caller, the marker stays as it was.</summary>
    public void Write(TrialState state) => AtomicFile.Write(path, Encoding.UTF8.GetBytes(JsonHelper.SerializeObject(state)));
}

/// <summary>The marker's content: starts in a row that died before proof, whether one is running, and why the set failed.</summary>
internal sealed class TrialState
{
    public int Died;

    public bool Running;

    public string? Failure;
}
