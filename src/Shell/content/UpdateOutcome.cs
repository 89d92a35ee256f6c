using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;

namespace Game.Hotfix;

/// <summary>What became of an update.</summary>
public enum EUpdateOutcome
{
    /// <summary>The new set is installed and in force, not yet proven.</summary>
    Installed,

    /// <summary>The installed set's first scene ran its first frames.</summary>
    Proven,

    /// <summary>The installed set failed before it was proven, and an earlier set is in force again.</summary>
    Reverted,

    /// <summary>The install could not be finished in its bounded tries, and was given up.</summary>
    Abandoned,

    /// <summary>An update to a newer version ended before its install; the set in force is unchanged. Reported, not recorded.</summary>
    Failed,
}

/// <summary>Outcome names as records and reports carry them.</summary>
public static class UpdateOutcomeNames
{
    private static readonly CamelCaseNamingStrategy Naming = new();

    /// <summary>The outcome's name as <see cref="UpdateOutcome.Outcome"/> is written: "installed", "proven"…</summary>
    public static string WireName(this EUpdateOutcome outcome) => Naming.GetPropertyName(outcome.ToString(), false);
}

/// <summary>
/// The last update's outcome, kept in "UpdateOutcome.json" in the persistent data folder for the update server to be
/// told: what happened, to which resource version, the SHA-256 of that manifest as saved, why, and what it cost on the
/// network.
/// </summary>
public sealed class UpdateOutcome
{
    [JsonConverter(typeof(StringEnumConverter), typeof(CamelCaseNamingStrategy))]
    public EUpdateOutcome Outcome;

    /// <summary>The resource version of the set the outcome is about: the one installed or proven, the one in force after a revert or a give-up.</summary>
    public int ResVersion;

    /// <summary>The SHA-256 of that set's manifest in the form it is saved; null when there is none.</summary>
    public string? ManifestSha256;

    /// <summary>Why a set was reverted or an install given up; null otherwise.</summary>
    public string? Reason;

    /// <summary>
    /// The bytes the update that installed the set fetched over the network (whole files and delta builds); null when
    /// not known, as for a set a later start finished installing or one put back in force.
    /// </summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public long? FetchedBytes;
}
