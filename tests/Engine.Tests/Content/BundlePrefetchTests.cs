/*
 * Calls BundlePrefetch.Begin and then ContentBundle.LoadFromFile on the same path, and checks that
 * reading ahead changes neither the content nor the errors of a load. Nothing waits between the
 * two calls, so the load must also cope with a read that is still under way.
 */
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>A bundle's index read on the thread pool ahead of its load: the load takes it, unless the file changed since.</summary>
public sealed class BundlePrefetchTests : IDisposable
{
    readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_load_takes_the_read_begun_ahead_and_reads_a_file_written_since_anew()
    {
        string path = _f.Write("res/panel.assetbundle", ContentFixture.Panel());
        BundlePrefetch.Begin(path);
        var bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Equal(("Login", "hello 你好"), (bundle.MainAssetName, bundle.LoadAsset<TextAsset>("notes")!.Text));
        // Without unloading, the next load of this path would return the same bundle, as the end
        // of this test shows.
        bundle.Unload(true);

        BundlePrefetch.Begin(path);
        // Main asset and text both differ from the first file, so an outdated index would be
        // noticed.
        var w = new BundleArchiveWriter { BundleName = "other", MainAsset = "notes" };
        w.Add("notes", AssetKind.Text, ContentFixture.Utf8("written again"));
        File.WriteAllBytes(path, w.ToArray());
        bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Equal(("notes", "written again"), (bundle.MainAssetName, bundle.LoadAsset<TextAsset>("notes")!.Text));
        // Loaded, a file is not read ahead again: its next load gives the same bundle.
        BundlePrefetch.Begin(path);
        Assert.Same(bundle, ContentBundle.LoadFromFile(path));
    }

    [Fact]
    public void A_file_that_is_no_bundle_gives_the_same_error_read_ahead_or_not()
    {
        using var log = EngineConsole.Capture();
        string junk = Path.Combine(_f.Dir, "junk");
        File.WriteAllText(junk, "not a bundle");
        Assert.Null(ContentBundle.LoadFromFile(junk));
        BundlePrefetch.Begin(junk);
        Assert.Null(ContentBundle.LoadFromFile(junk));
        BundlePrefetch.Begin(Path.Combine(_f.Dir, "none"));
        Assert.Null(ContentBundle.LoadFromFile(Path.Combine(_f.Dir, "none")));
        string[] errors = log.OfKind(LogKind.Error).Select(l => l.Message).ToArray();
        // Three loads give three errors, so Begin itself logs none, even for a missing file.
        Assert.Equal(3, errors.Length);
        Assert.Equal(errors[0], errors[1]);
        Assert.Contains("file not found", errors[2]);
    }
}
