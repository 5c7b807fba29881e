namespace Engine.Content;

/// <summary>Names of bundles and their files.</summary>
public static class BundleNames
{
    /// <summary>The manifest bundle's name and file name.</summary>
    public const string ManifestBundle = "res";
    /// <summary>The name of the manifest asset inside the manifest bundle.</summary>
    public const string ManifestAsset = "BundleManifest";
    /// <summary>The extension of a content bundle's file.</summary>
    public const string BundlePostfix = ".assetbundle";
    /// <summary>The extension of a script bundle's file.</summary>
    public const string ScriptBundleExtension = ".pakz";
    /// <summary>The folder of the script bundles under the content root.</summary>
    public const string ScriptFolder = "lua/";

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

    /// <summary>Whether a listed path is a script bundle's file ("lua/lua_common.pakz").</summary>
    public static bool IsScriptBundleFile(string listedPath) =>
        listedPath.Contains(ScriptFolder, StringComparison.Ordinal) && listedPath.EndsWith(ScriptBundleExtension, StringComparison.Ordinal);

    /// <summary>A script bundle's file under the content root: the folder "lua/" and the lower-cased file name.</summary>
    public static string ScriptBundlePath(string bundleFile) => ScriptFolder + bundleFile.ToLowerInvariant();

    /// <summary>The name a script bundle's file shows in the log: without any "lua/" and ".pakz" ("lua/lua_common.pakz" gives "lua_common").</summary>
    public static string ScriptBundleName(string bundleFile) =>
        bundleFile.Replace(ScriptFolder, "").Replace(ScriptBundleExtension, "");

    /// <summary>The name a script bundle is registered under: its <see cref="ScriptBundleName"/>, lower-cased.</summary>
    public static string ScriptBundleRegistryName(string bundleFile) => ScriptBundleName(bundleFile).ToLowerInvariant();

    /// <summary>The asset name of a script file: its last part with ".bytes" appended ("common/define.lua" gives "define.lua.bytes").</summary>
    public static string ScriptAssetOf(string scriptPath)
    {
        string last = scriptPath[(scriptPath.LastIndexOf('/') + 1)..];
        if (!last.EndsWith(".lua", StringComparison.Ordinal)) last += ".lua";
        return last + ".bytes";
    }
}
