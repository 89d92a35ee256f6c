/*
 * Parses the same generated text with three libraries, at each of the two sizes. Setup builds the
 * text once per size, outside the measured time, and the Newtonsoft method is the baseline for the
 * ratios.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;

namespace MyJsonSpace.Bench;

/// <summary>Text to tree, beside the tree-building peer and the read-only document of the framework.</summary>
[MemoryDiagnoser]
public class ParseBenchmarks
{
    private string _json = "";

    [Params(Sizes.OneKiB, Sizes.TenMiB)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup() => _json = Documents.Make(Size);

    [Benchmark(Baseline = true)]
    public JObject NewtonsoftJObjectParse() => JObject.Parse(_json);

    [Benchmark]
    public IJsonNode? MyJsonParse() => MyJson.Parse(_json);

    /// <summary>
    /// Returns a count read from the root, which is 2 for these documents, because the document
    /// itself is disposed on return. Disposal belongs to the measured work, as it gives back the
    /// pooled memory.
    /// </summary>
    [Benchmark]
    public int SystemTextJsonDocumentParse()
    {
        using JsonDocument document = JsonDocument.Parse(_json);
        return document.RootElement.GetPropertyCount();
    }
}
