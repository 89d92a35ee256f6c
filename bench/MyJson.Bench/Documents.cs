/*
 * Builds the JSON text that the parse and write benchmarks work on. The generator has a fixed
 * seed, so the same length gives the same text each time, and a separate call can be used to learn
 * the length that was measured. Records are appended until the text is long enough, then the array
 * and object are closed.
 */
using System.Globalization;
using System.Text;

namespace MyJsonSpace.Bench;

/// <summary>Deterministic documents of a given size: an object holding arrays of level records.</summary>
internal static class Documents
{
    /// <summary>
    /// The one non-ASCII entry makes the text longer in UTF-8 bytes than in characters.
    /// </summary>
    private static readonly string[] Words = ["red", "blue", "tile", "gem", "swap", "combo", "star", "bonus", "中文", "ice"];

    public static string Make(int minLength)
    {
        var random = new Random(1);
        var sb = new StringBuilder(minLength + 512);
        sb.Append("{\"version\":3,\"levels\":[");
        // The length is checked only between records, so the text ends up longer than asked by at
        // most about one record. A minimum of 23 or less is already met by the header and gives an
        // empty array.
        for (int id = 0; sb.Length < minLength; id++)
        {
            if (id > 0)
                sb.Append(',');
            // The name holds escaped quotes, such as "red gem \"7\"" for id 7, so parsers must
            // handle escapes and not just copy plain text.
            sb.Append("{\"id\":").Append(id)
                .Append(",\"name\":\"").Append(Words[random.Next(Words.Length)]).Append(' ').Append(Words[random.Next(Words.Length)])
                .Append(" \\\"").Append(id).Append("\\\"\"")
                .Append(",\"score\":").Append((random.NextDouble() * 10000).ToString("0.##", CultureInfo.InvariantCulture))
                .Append(",\"moves\":").Append(random.Next(5, 60))
                .Append(",\"unlocked\":").Append(random.Next(2) == 0 ? "true" : "false")
                .Append(",\"hint\":null")
                .Append(",\"goals\":[");
            // The upper bound is exclusive, so a record has one to three goals.
            int goals = random.Next(1, 4);
            for (int g = 0; g < goals; g++)
            {
                if (g > 0)
                    sb.Append(',');
                sb.Append("{\"kind\":\"").Append(Words[random.Next(Words.Length)])
                    .Append("\",\"count\":").Append(random.Next(1, 100))
                    .Append(",\"optional\":").Append(random.Next(4) == 0 ? "true" : "false").Append('}');
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
