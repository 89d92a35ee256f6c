/*
 * Feeds generated texts to the parser and checks what comes back. The test runs `Run` on a pool
 * thread and waits for it under a watchdog; `Run` takes each text from `NextText`, and `Check`
 * returns null or a description of the problem. Both record what they do in one `Progress` object,
 * which the test reads once the worker has ended, or after a timeout to name the text it was stuck
 * on.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace MyJsonSpace.Tests;

/// <summary>
/// Random and mutated texts from a fixed seed, run for a bounded number of cases and a bounded time: every text
/// either parses (and its compact text then reads back to itself) or raises the parse error, nothing else.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// The seed fixes the order of the texts, but the time budget decides how many are reached, so
    /// the number of cases varies between machines.
    /// </summary>
    private const int Seed = 7331;
    private const int MaxCases = 500_000;
    private const int MaxReportedFailures = 10;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(3);

    // Generous: only a parser that hangs comes near it.
    private static readonly TimeSpan Watchdog = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Quotes, commas and colons stand twice and so are drawn twice as often as the other
    /// characters. The letters can spell true, false and null in either case.
    /// </summary>
    private const string Alphabet = "{}[]\"\",,::\\ \t\r\n0123456789.eE+-truefalsnTRUEFALSNIiy/x中\u0001";

    private static readonly string[] Corpus =
    [
        "{\"a\":1,\"b\":[true,\"x\"]}",
        "{\"name\":\"Puzzle \\\"one\\\"\",\"size\":[8,8],\"hints\":null,\"score\":-12.5e2}",
        "[1,,2,]",
        "{\"\":1,\"NULL\":2,\"b\":{\"c\":[{},[],\"\"]}}",
        "  [ \"line\nbreak\", 1\n2, FALSE, Null ]  ",
        "{\"a}b\":1}",
        "\"just a text\\\\\"",
        "-0.000123",
        "{\"levels\":[{\"id\":1,\"done\":true},{\"id\":2,\"done\":false}]}",
    ];

    [Fact]
    public async Task Any_text_parses_or_raises_only_the_parse_error()
    {
        var progress = new Progress();

        Task<List<string>> run = Task.Run(() => Run(progress));
        List<string> failures;
        try
        {
            // `WaitAsync` gives up waiting but does not stop the worker, so a parse that hangs
            // keeps its thread.
            failures = await run.WaitAsync(Watchdog);
        }
        catch (TimeoutException)
        {
            throw new Xunit.Sdk.XunitException($"Parse did not return on {Show(progress.Current)}");
        }

        output.WriteLine($"{progress.Cases} cases: {progress.Parsed} parsed, {progress.Rejected} rejected");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Guards against an empty success: a run with hardly any cases, or with only one of the
        // two outcomes, would have tested little.
        Assert.True(progress.Cases >= 1000, $"only {progress.Cases} cases ran");
        Assert.True(progress.Parsed > 0 && progress.Rejected > 0, $"{progress.Parsed} parsed, {progress.Rejected} rejected");
    }

    private static List<string> Run(Progress progress)
    {
        var random = new Random(Seed);
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        // The budget is looked at only between cases, so it cannot interrupt a single parse that
        // hangs; the watchdog covers that.
        while (progress.Cases < MaxCases && clock.Elapsed < Budget && failures.Count < MaxReportedFailures)
        {
            string text = NextText(random);
            // Set before the parse, so that a timeout reports the text being read and not the one
            // before.
            progress.Current = text;
            progress.Cases++;
            string? problem = Check(text, progress);
            if (problem is not null)
                failures.Add($"{Show(text)}: {problem}");
        }
        return failures;
    }

    private static string? Check(string text, Progress progress)
    {
        IJsonNode? node;
        try
        {
            // The filter below accepts only the exact message with an inner exception. Any other
            // `FormatException` falls through to the general catch and counts as a failure.
            node = MyJson.Parse(text);
        }
        catch (FormatException e) when (e.Message == "parse err:" + text && e.InnerException is not null)
        {
            progress.Rejected++;
            return null;
        }
        catch (Exception e)
        {
            return $"raised {e.GetType().Name}: {e.Message}";
        }
        progress.Parsed++;
        if (node is null)
            return text.Trim(' ', '\t', '\r', '\n').Length == 0 ? null : "gave no node for a text that is not blank";
        try
        {
            // The comparison is between two written texts, not with the input, whose spacing and
            // spelling need not survive. The other writers are run only to see that they do not
            // throw.
            string once = Text.Compact(node);
            string twice = Text.Compact(Text.ParseSome(once));
            _ = Text.Indented(node, 2) + Text.Php(node) + Text.IndentedPhp(node);
            return once == twice ? null : $"wrote {Show(once)}, which reads back as {Show(twice)}";
        }
        catch (Exception e)
        {
            return $"writing what was read raised {e.GetType().Name}: {e.Message}";
        }
    }

    private static string NextText(Random random)
    {
        // Out of 100 draws, about 30 give random text of 0 to 59 characters, 2 give deep nesting
        // and 68 give a corpus text changed one to four times.
        int kind = random.Next(100);
        if (kind < 30)
            return RandomText(random, random.Next(0, 60));
        // Depths run from 1 to just under three times the limit, so both sides of it are met.
        if (kind < 32)
            return DeepText(random, random.Next(1, 3 * MyJson.MaxDepth));
        string text = Corpus[random.Next(Corpus.Length)];
        int mutations = random.Next(1, 5);
        for (int i = 0; i < mutations; i++)
            text = Mutate(random, text);
        return text;
    }

    private static string RandomText(Random random, int length)
    {
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++)
            sb.Append(Alphabet[random.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    private static string DeepText(Random random, int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++)
            sb.Append(random.Next(3) switch { 0 => "[", 1 => "{\"k\":", _ => "[1," });
        // Only square brackets are closed, so a text that also opened an object is mismatched, and
        // half of the texts stay open.
        if (random.Next(2) == 0)
            sb.Append(new string(']', depth));
        return sb.ToString();
    }

    private static string Mutate(Random random, string text)
    {
        // `at` may equal the text's length, which allows changes at the end, and `length` never
        // reaches past it. An empty text gives 0 for both, which every case below accepts. Case 3
        // doubles a slice: `abc` with `at` 1 and `length` 2 becomes `abcbc`.
        int at = random.Next(text.Length + 1);
        int length = random.Next(0, text.Length - at + 1);
        return random.Next(6) switch
        {
            0 => text.Insert(at, Alphabet[random.Next(Alphabet.Length)].ToString()),
            1 => text.Remove(at, length),
            2 => at < text.Length ? string.Concat(text.AsSpan(0, at), RandomText(random, 1), text.AsSpan(at + 1)) : text,
            3 => text.Insert(at, text.Substring(at, length)),
            4 => text[..at],
            _ => text.Insert(at, new string(random.Next(2) == 0 ? '[' : '{', random.Next(1, 50))),
        };
    }

    /// <summary>
    /// JSON escaping keeps control characters and line breaks visible on one line; longer texts are
    /// cut after 200 characters.
    /// </summary>
    private static string Show(string? text) =>
        text is null ? "(none)" : System.Text.Json.JsonSerializer.Serialize(text.Length <= 200 ? text : text[..200] + "...");

    private sealed class Progress
    {
        /// <summary>
        /// Volatile because the test reads it while the worker may still be running; the counters
        /// are read only after the worker's task has completed.
        /// </summary>
        public volatile string? Current;
        public int Cases;
        public int Parsed;
        public int Rejected;
    }
}
