namespace GameShell.Engine.Web;

/// <summary>How far the body of a <see cref="WebTransfer"/> has come.</summary>
/// <param name="ReceivedBytes">Body bytes taken in so far by this transfer (for a ranged request: of the range).</param>
/// <param name="TotalBytes">The body length the response announced; null when it announced none.</param>
public readonly record struct WebTransferProgress(long ReceivedBytes, long? TotalBytes);
