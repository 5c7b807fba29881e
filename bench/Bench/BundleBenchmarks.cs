/*
 * Times loading assets through ContentBundle against File.ReadAllBytes on the same bytes, once for
 * many small texts and once for a single large block. In each class Setup writes the content twice
 * into a temporary folder of its own, as plain files and through BundleArchiveWriter, and keeps
 * the paths and names the two benchmarks read; Cleanup deletes that folder. The benchmarks return
 * byte counts, which keeps the reads from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Engine.Content;

namespace Bench;

/// <summary>Reading 1,000 small text assets from one bundle, beside reading the same bytes from 1,000 files.</summary>
[MemoryDiagnoser]
public class BundleSmallAssets
{
    const int Count = 1000;
    string _dir = "";
    string _bundle = "";
    string[] _names = [];
    string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("korvo-bench-small").FullName;
        // The fixed seed repeats the same texts in each benchmark process, so runs stay
        // comparable.
        var rng = new Random(1);
        var w = new BundleArchiveWriter { BundleName = "bench/small.assetbundle" };
        _names = new string[Count];
        _files = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            // Lengths run from 600 to 1,399 letters; with only a to z, UTF-8 gives one byte per
            // char.
            var text = new char[600 + rng.Next(800)];
            for (int k = 0; k < text.Length; k++) text[k] = (char)('a' + rng.Next(26));
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            _names[i] = "text" + i;
            w.Add(_names[i], AssetKind.Text, bytes);
            _files[i] = Path.Combine(_dir, _names[i] + ".txt");
            File.WriteAllBytes(_files[i], bytes);
        }
        _bundle = Path.Combine(_dir, "small.assetbundle");
        File.WriteAllBytes(_bundle, w.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public long FilesReadAllBytes()
    {
        long total = 0;
        foreach (var f in _files) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark]
    public long BundleLoadAssets()
    {
        long total = 0;
        // Opening and unloading are timed too, so their cost is spread over the 1,000 loads.
        var b = ContentBundle.LoadFromFile(_bundle)!;
        foreach (var n in _names) total += b.LoadAsset<TextAsset>(n)!.Bytes.Length;
        b.Unload(true);
        return total;
    }
}

/// <summary>Reading one 50 MB asset from its bundle, beside File.ReadAllBytes of a file with the same bytes.</summary>
[MemoryDiagnoser]
public class BundleLargeAsset
{
    const int Size = 50 * 1024 * 1024;
    string _dir = "";
    string _bundle = "";
    string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("korvo-bench-large").FullName;
        var bytes = new byte[Size];
        // Seeded random bytes hold no repetition that a compressed bundle could profit from.
        new Random(2).NextBytes(bytes);
        _file = Path.Combine(_dir, "large.bin");
        File.WriteAllBytes(_file, bytes);
        var w = new BundleArchiveWriter { BundleName = "bench/large.assetbundle" };
        w.Add("large", AssetKind.Text, bytes);
        _bundle = Path.Combine(_dir, "large.assetbundle");
        File.WriteAllBytes(_bundle, w.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public int FileReadAllBytes() => File.ReadAllBytes(_file).Length;

    [Benchmark]
    public int BundleLoadAsset()
    {
        var b = ContentBundle.LoadFromFile(_bundle)!;
        // The length is taken before Unload(true), while the asset is still loaded.
        int n = b.LoadAsset<TextAsset>("large")!.Bytes.Length;
        b.Unload(true);
        return n;
    }
}
