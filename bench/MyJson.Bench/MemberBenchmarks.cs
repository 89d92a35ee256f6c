using BenchmarkDotNet.Attributes;

namespace MyJsonSpace.Bench;

/// <summary>
/// An object's members looked up by key and added one at a time, at sizes either side of the point where an
/// object stops comparing keys in turn and hashes them. The keys looked up are equal to the held ones but not the
/// same strings, as keys from another document or from code are.
/// </summary>
[MemoryDiagnoser]
public class MemberBenchmarks
{
    private readonly MyJson.JsonNode_Object _object = new();
    private string[] _keys = [];

    [Params(3, 8, 9, 64)]
    public int Members { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Members; i++)
            _object.SetDictValue("key" + i, i);
        _keys = [.. _object.Keys.Select(key => new string(key.AsSpan()))];
    }

    [Benchmark]
    public int LookUpEveryKey()
    {
        int found = 0;
        foreach (string key in _keys)
        {
            if (_object.TryGetValue(key, out _))
                found++;
        }
        return found;
    }

    [Benchmark]
    public MyJson.JsonNode_Object AddEveryKey()
    {
        var built = new MyJson.JsonNode_Object();
        foreach (string key in _keys)
            built.SetDictValue(key, true);
        return built;
    }
}
