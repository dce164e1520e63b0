using BenchmarkDotNet.Attributes;
using QEV.HTTP;

namespace Tolvo.Bench.Net.Http;

/// <summary>
/// The Base64 variant against the runtime's standard Base64 on the same bytes (the baseline). The variant encodes
/// with the standard encoder and then maps the symbols, sixteen at a time where the hardware allows, or through its
/// byte table alone (the fallback, measured here too).
/// </summary>
[MemoryDiagnoser]
public class ObfuseBase64Bench
{
    private byte[] _data = [];
    private byte[] _encoded = [];
    private string _standard = "";

    [Params(64, 4096)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ObfuseTableBase64.Configure(ObfuseAlphabet.Create(
            "qM9wN8eB7rV6tC5yX4uZ3iL2oK1pJ0aHsGdFfDgShAjPkOlIzUxYcTvRbEnWmQ#_", '~'));
        _data = new byte[Size];
        new Random(7).NextBytes(_data);
        _encoded = ObfuseTableBase64.encode(_data);
        _standard = Convert.ToBase64String(_data);
    }

    [Benchmark(Baseline = true)]
    public string StandardEncode() => Convert.ToBase64String(_data);

    [Benchmark]
    public byte[] VariantEncode() => ObfuseTableBase64.encode(_data);

    [Benchmark]
    public byte[] VariantEncodeByteTable()
    {
        var vectors = ObfuseTableBase64.VectorRemap;
        ObfuseTableBase64.VectorRemap = false;
        try
        {
            return ObfuseTableBase64.encode(_data);
        }
        finally
        {
            ObfuseTableBase64.VectorRemap = vectors;
        }
    }

    [Benchmark]
    public byte[] StandardDecode() => Convert.FromBase64String(_standard);

    [Benchmark]
    public byte[] VariantDecode() => ObfuseTableBase64.decode(_encoded);
}
