namespace GameEngine.LoadSys;

/// <summary>
/// The two spellings of a bundle name: the request key (the path lower-cased, its extension replaced by the
/// bundle postfix) and the flat key (every "/" turned into "_", lower case) under which the cache, the
/// manifest and the files on disk name a bundle. Both are remembered per spelling, so a repeated request
/// forms no new text.
/// </summary>
internal static class AssetKeys
{
    const int Limit = 8192;
    static readonly Dictionary<string, string> RequestKeys = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> FlatKeys = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Pair> Pairs = new(StringComparer.Ordinal);

    /// <summary>Both keys of one caller's path.</summary>
    public sealed record Pair(string Request, string Flat);

    /// <summary>The request key and the flat key of a caller's path, in one look-up once seen.</summary>
    public static Pair For(string path)
    {
        if (Pairs.TryGetValue(path, out var pair)) return pair;
        var request = Request(path);
        pair = new Pair(request, Flat(request));
        if (Pairs.Count >= Limit) Pairs.Clear();
        Pairs[path] = pair;
        return pair;
    }

    /// <summary>The request key of a caller's path.</summary>
    public static string Request(string path)
    {
        if (RequestKeys.TryGetValue(path, out var key)) return key;
        key = path.ToLowerInvariant();
        var dot = key.LastIndexOf('.');
        if (dot >= 0) key = key[..dot];
        key += Global.ABFilePostfix;
        Remember(RequestKeys, path, key);
        return key;
    }

    /// <summary>The flat key of any spelling.</summary>
    public static string Flat(string key)
    {
        if (FlatKeys.TryGetValue(key, out var flat)) return flat;
        flat = PathUtils.GetABFileName(key);
        Remember(FlatKeys, key, flat);
        return flat;
    }

    /// <summary>The flat request key of a caller's path.</summary>
    public static string FlatRequest(string path) => Flat(Request(path));

    /// <summary>The asset named after a bundle: the part of its key after the last "/" and before the first ".assetbundle".</summary>
    public static string AssetName(string key)
    {
        var name = key[(key.LastIndexOf('/') + 1)..];
        var end = name.IndexOf(Global.ABFilePostfix, StringComparison.Ordinal);
        return end < 0 ? name : name[..end];
    }

    static void Remember(Dictionary<string, string> map, string from, string to)
    {
        if (map.Count >= Limit) map.Clear();
        map[from] = to;
    }

    internal static void ResetForTests()
    {
        RequestKeys.Clear();
        FlatKeys.Clear();
        Pairs.Clear();
    }
}
