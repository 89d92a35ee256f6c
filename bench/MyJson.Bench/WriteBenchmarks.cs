using System.Text;
using BenchmarkDotNet.Attributes;

namespace MyJsonSpace.Bench;

/// <summary>Tree to compact text, into a builder that is reused so that the writer alone is measured.</summary>
[MemoryDiagnoser]
public class WriteBenchmarks
{
    private IJsonNode _tree = new MyJson.JsonNode_Array();
    private readonly StringBuilder _sb = new();

    [Params(Sizes.OneKiB, Sizes.TenMiB)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _tree = MyJson.Parse(Documents.Make(Size))!;
        _tree.ConvertToString(_sb);
    }

    [Benchmark]
    public int CompactWriter()
    {
        _sb.Clear();
        _tree.ConvertToString(_sb);
        return _sb.Length;
    }
}
