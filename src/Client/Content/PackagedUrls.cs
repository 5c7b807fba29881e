using Engine.Web;

namespace Client.Content;

/// <summary>The packaged content inside the application package, read through the URL loader (Android).</summary>
public sealed class PackagedUrls(Func<string> root) : IPackagedStore
{
    public string LocationOf(string relativePath) => root() + relativePath;

    public System.Collections.IEnumerator Read(string relativePath, ContentRead into)
    {
        string url = LocationOf(relativePath);
        into.Location = url;
        into.ThroughUrl = true;
        using (var loader = new UrlLoader(url))
        {
            yield return loader;
            if (loader.IsDone && loader.Error == null) into.Bytes = loader.Bytes;
            else into.Error = loader.Error ?? "not loaded";
        }
        // The loader's result is taken in the frame after it finished.
        yield return null;
    }

    /// <summary>Nothing in the package is a file: there is no read at once.</summary>
    public bool TryReadNow(string relativePath, ContentRead into)
    {
        into.Location = LocationOf(relativePath);
        into.ThroughUrl = true;
        return false;
    }
}
