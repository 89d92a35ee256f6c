using System.Text;
using Game.Hotfix;

namespace GameShell.Server;

/// <summary>
/// The update outcome reports a server took, one JSON object a line, appended as they come. A line is at most
/// <see cref="MaxLineBytes"/> (its texts are bounded before it is written); a file that would pass its cap is
/// renamed to "FILE.1" (replacing the one before) and a new file begun, so the two never hold more than twice the cap.
/// </summary>
internal sealed class ReportLog(string path, long maxFileBytes, TimeProvider time)
{
    public const int MaxLineBytes = 4096;

    /// <summary>The cap of one file unless the settings give another.</summary>
    public const long DefaultMaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The longest client text (application version, platform) written into a line.</summary>
    private const int MaxClientText = 64;

    private readonly Lock _writing = new();

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>Appends the report's line; the reason it could not be written, or null.</summary>
    public string? Append(Proto_UpdateReportReq report)
    {
        var line = JsonHelper.SerializeObject(new ReportLine
        {
            time = time.GetUtcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
            report_id = report.report_id,
            from_res_version = report.from_res_version,
            to_res_version = report.to_res_version,
            outcome = report.outcome,
            reason = report.reason,
            bytes_fetched = report.bytes_fetched,
            seconds_taken = report.seconds_taken,
            appversion = Cut(report.appversion),
            platform = Cut(report.platform),
        }) + "\n";
        var bytes = Encoding.UTF8.GetBytes(line);
        if (bytes.Length > MaxLineBytes)
            return $"the line of report {report.report_id} has {bytes.Length} bytes, above {MaxLineBytes}";
        try
        {
            lock (_writing)
            {
                var file = new FileInfo(Path);
                if (file.Exists && file.Length + bytes.Length > maxFileBytes)
                    File.Move(Path, Path + ".1", overwrite: true);
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(bytes);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the report log could not be written: " + e.Message;
        }
    }

    private static string? Cut(string? text) => text is { Length: > MaxClientText } ? text[..MaxClientText] : text;

    private sealed class ReportLine
    {
        public string? time;
        public string? report_id;
        public int from_res_version;
        public int to_res_version;
        public string? outcome;
        public string? reason;
        public long bytes_fetched;
        public double seconds_taken;
        public string? appversion;
        public string? platform;
    }
}
