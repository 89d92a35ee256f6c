/*
 * Generates the JSON sample for the codec benchmark. A fixed seed makes the text the same on each
 * run, and its size is counted in UTF-8 bytes while records are appended.
 */
using System.Globalization;
using System.Text;

namespace Net.Bench;

/// <summary>A deterministic JSON text shaped like game data: records with ids, names (some Chinese), numbers and flags.</summary>
internal static class SampleJson
{
    private static readonly string[] Names = ["ruby", "sapphire", "拼图", "关卡", "emerald", "钻石", "topaz", "宝箱"];

    /// <summary>About <paramref name="targetBytes"/> bytes of UTF-8 JSON.</summary>
    public static string Build(int targetBytes)
    {
        var random = new Random(20260101);
        var builder = new StringBuilder(targetBytes);
        builder.Append("{\"status\":0,\"items\":[");
        // The header is plain ASCII, so its character count is also its byte count.
        var bytes = builder.Length;
        // The 2 leaves room for the closing "]}". The last record may still carry the text past
        // the target, by less than its own size.
        for (var i = 0; bytes < targetBytes - 2; i++)
        {
            var record = (i > 0 ? "," : "")
                + "{\"id\":" + i
                + ",\"name\":\"" + Names[random.Next(Names.Length)] + "_" + random.Next(100000) + "\""
                + ",\"level\":" + random.Next(1, 500)
                + ",\"score\":" + random.NextDouble().ToString("F6", CultureInfo.InvariantCulture)
                + ",\"unlocked\":" + (random.Next(2) == 0 ? "true" : "false")
                + ",\"token\":\"" + Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64())) + "\"}";
            builder.Append(record);
            // Characters would undercount: "拼图" is 2 characters but 6 bytes.
            bytes += Encoding.UTF8.GetByteCount(record);
        }
        builder.Append("]}");
        return builder.ToString();
    }
}
