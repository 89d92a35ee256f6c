namespace Game.Hotfix;

/// <summary>
/// How a delta build ended. <see cref="Built"/>: the side file holds the new file (still to be checked against the
/// manifest as every download is). Otherwise <see cref="FallBackReason"/> says why, the side file is as it was before,
/// and the caller fetches the file whole.
/// </summary>
/// <param name="Built">True when the side file holds the new file.</param>
/// <param name="FallBackReason">Why not, when not.</param>
/// <param name="FetchedBytes">Body bytes received over the network, every range counted.</param>
/// <param name="CopiedBytes">Bytes taken from the older file.</param>
/// <param name="Requests">Range requests sent.</param>
public sealed record DeltaOutcome(bool Built, string? FallBackReason, long FetchedBytes, long CopiedBytes, int Requests);
