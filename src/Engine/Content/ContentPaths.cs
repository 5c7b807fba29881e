namespace Engine.Content;

/// <summary>Turns the path and URL forms that content is named by into file paths.</summary>
public static class ContentPaths
{
    const string JarPrefix = "jar:file://";
    const string JarAssets = "!/assets/";
    const string PackagedMark = "!assets/";

    /// <summary>
    /// The file path a path or URL names: a plain path as it is; "file://" URLs by their local path;
    /// "jar:file://&lt;application data path&gt;!/assets/&lt;rest&gt;" and "&lt;application data path&gt;!assets/&lt;rest&gt;"
    /// as &lt;rest&gt; under the packaged data folder (on every platform kind). Null for other schemes and for a
    /// packaged path that would leave the packaged data folder.
    /// </summary>
    public static string? ToFilePath(string? pathOrUrl)
    {
        try { return Resolve(pathOrUrl); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or UriFormatException) { return null; }
    }

    static string? Resolve(string? pathOrUrl)
    {
        if (string.IsNullOrEmpty(pathOrUrl) || pathOrUrl.Contains('\0')) return null;
        string p = pathOrUrl;
        if (p.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            int i = p.IndexOf(JarAssets, StringComparison.Ordinal);
            return i < 0 ? null : Packaged(p[(i + JarAssets.Length)..]);
        }
        if (p.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            p = FileUrlPath(p);
        else if (p.Contains("://", StringComparison.Ordinal)) return null;

        int mark = p.IndexOf(PackagedMark, StringComparison.Ordinal);
        if (mark >= 0)
        {
            string before = p[..mark].TrimEnd('/');
            if (SamePath(before, Platform.ApplicationDataPath)) return Packaged(p[(mark + PackagedMark.Length)..]);
        }
        return Path.GetFullPath(p);
    }

    /// <summary>
    /// The path of a "file://" URL. Such URLs are mostly "file://" put in front of a path as it is, so a path
    /// that exists as written wins; then the URL's own reading (escapes decoded, a query dropped).
    /// </summary>
    static string FileUrlPath(string url)
    {
        string rest = url["file://".Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
        if (File.Exists(rest) || Directory.Exists(rest)) return rest;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile && string.IsNullOrEmpty(uri.Host))
            return Uri.UnescapeDataString(uri.AbsolutePath);
        return Uri.UnescapeDataString(rest);
    }

    /// <summary>True for http and https URLs.</summary>
    public static bool IsHttp(string? url) =>
        url != null && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    static string? Packaged(string rest)
    {
        string root = Path.GetFullPath(Platform.PackagedDataPath).TrimEnd('/');
        string full = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(rest)));
        return full.StartsWith(root + "/", StringComparison.Ordinal) ? full : null;
    }

    static bool SamePath(string a, string b)
    {
        try { return string.Equals(Path.GetFullPath(a).TrimEnd('/'), Path.GetFullPath(b).TrimEnd('/'), StringComparison.Ordinal); }
        catch (ArgumentException) { return false; }
    }
}
