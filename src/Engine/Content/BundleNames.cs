namespace Engine.Content;

/// <summary>Names of bundles and their files.</summary>
public static class BundleNames
{
    /// <summary>The manifest bundle's name and file name.</summary>
    public const string ManifestBundle = "res";
    /// <summary>The name of the manifest asset inside the manifest bundle.</summary>
    public const string ManifestAsset = "BundleManifest";
    public const string BundlePostfix = ".assetbundle";
    public const string ScriptBundleExtension = ".pakz";

    /// <summary>The flat name of a bundle path: every "/" replaced by "_", lower case.</summary>
    public static string Flat(string bundlePath) => bundlePath.Replace('/', '_').ToLowerInvariant();

    /// <summary>
    /// True for a relative path of plain segments joined by "/": no rooted path, no drive, no backslash,
    /// no empty, "." or ".." segment, no control characters.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 400) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Any(char.IsControl)) return false;
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
            if (seg.Trim().Length != seg.Length) return false;
        }
        return true;
    }

    /// <summary>The name an asset gets in a resource bundle: the last part of the bundle path without the postfix.</summary>
    public static string AssetNameOf(string bundlePath)
    {
        string last = bundlePath[(bundlePath.LastIndexOf('/') + 1)..];
        int i = last.IndexOf(BundlePostfix, StringComparison.OrdinalIgnoreCase);
        return i < 0 ? last : last[..i];
    }

    /// <summary>The script bundle that holds a script file given by its path under the script root ("common/define.lua" gives "lua_common").</summary>
    public static string ScriptBundleOf(string scriptPath)
    {
        int slash = scriptPath.LastIndexOf('/');
        if (slash <= 0) return "lua";
        return ("lua_" + scriptPath[..slash].Replace('/', '_')).ToLowerInvariant();
    }

    /// <summary>The asset name of a script file: its last part with ".bytes" appended ("common/define.lua" gives "define.lua.bytes").</summary>
    public static string ScriptAssetOf(string scriptPath)
    {
        string last = scriptPath[(scriptPath.LastIndexOf('/') + 1)..];
        if (!last.EndsWith(".lua", StringComparison.Ordinal)) last += ".lua";
        return last + ".bytes";
    }
}
