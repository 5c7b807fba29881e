using System.Text;
using Engine.Content;
using Scripting.Native;

namespace Scripting;

/// <summary>A loaded script bundle: text assets by name (such as "define.lua.bytes").</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the text asset, or null; the asset itself may be unloaded afterwards.</summary>
    byte[]? ReadText(string assetName);
    void Unload();
}

/// <summary>A script bundle held in memory (tests, tools).</summary>
public sealed class MemoryScriptBundle(IReadOnlyDictionary<string, byte[]> assets) : IScriptBundle
{
    public MemoryScriptBundle(IEnumerable<KeyValuePair<string, string>> texts)
        : this(texts.ToDictionary(kv => kv.Key, kv => Encoding.UTF8.GetBytes(kv.Value))) { }

    public bool Unloaded { get; private set; }
    public byte[]? ReadText(string assetName) => !Unloaded && assets.TryGetValue(assetName, out var b) ? b : null;
    public void Unload() => Unloaded = true;
}

/// <summary>
/// The script locator: every script, for running a file and for require, is read through it.
/// In bundle mode it reads only from the registered script bundles: a script in folders is the
/// text asset "&lt;last part&gt;.lua.bytes" in the bundle "lua_&lt;folders joined by _&gt;" (lower
/// case), a script without a folder the same asset in the bundle "lua". Outside bundle mode it
/// reads files through the search paths.
/// </summary>
public class ScriptLoader : IDisposable
{
    readonly List<string> _searchPaths = new();
    readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>The locator the layer uses; a derived loader makes itself the instance when created.</summary>
    public static ScriptLoader? Instance { get; protected set; }

    public bool BundleMode { get; set; }
    public IReadOnlyList<string> SearchPaths => _searchPaths;
    public IReadOnlyDictionary<string, IScriptBundle> Bundles => _bundles;

    /// <summary>Adds a rooted folder as a search pattern ("&lt;folder&gt;/?.lua"); a relative one fails.</summary>
    public void AddSearchPath(string path)
    {
        if (!Path.IsPathRooted(path)) throw new ScriptException(path + " is not a full path");
        var p = path.Replace('\\', '/');
        if (!p.EndsWith('/')) p += "/";
        p += "?.lua";
        if (!_searchPaths.Contains(p)) _searchPaths.Add(p);
    }

    /// <summary>Registers a script bundle under its registry name (lower case); an existing one is replaced.</summary>
    public void AddBundle(string registryName, IScriptBundle bundle) => _bundles[registryName.ToLowerInvariant()] = bundle;

    /// <summary>The bundle a script is read from (the packer's rule, <see cref="BundleNames.ScriptBundleOf"/>).</summary>
    public static string RegistryNameOf(string scriptName) => BundleNames.ScriptBundleOf(scriptName);

    /// <summary>The asset a script is in its bundle (the packer's rule, <see cref="BundleNames.ScriptAssetOf"/>).</summary>
    public static string AssetNameOf(string scriptName) => BundleNames.ScriptAssetOf(scriptName);

    /// <summary>The bytes of a script, or null when it is not found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (BundleMode)
        {
            var bundle = _bundles.GetValueOrDefault(RegistryNameOf(fileName));
            return bundle?.ReadText(AssetNameOf(fileName));
        }
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        if (Path.IsPathRooted(fileName) && File.Exists(fileName)) return File.ReadAllBytes(fileName);
        foreach (var pattern in _searchPaths)
        {
            var full = pattern.Replace("?", name);
            if (File.Exists(full)) return File.ReadAllBytes(full);
        }
        return null;
    }

    /// <summary>Where a failed lookup looked (appended to "cannot open" and require errors).</summary>
    public virtual string DescribeLookup(string fileName)
    {
        if (BundleMode)
            return $"\n\tno asset '{AssetNameOf(fileName)}' in script bundle '{RegistryNameOf(fileName)}'"
                + (_bundles.ContainsKey(RegistryNameOf(fileName)) ? "" : " (bundle not registered)");
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        return string.Concat(_searchPaths.Select(p => $"\n\tno file '{p.Replace("?", name)}'"));
    }

    /// <summary>Puts the locator in place of Lua's file searcher for require.</summary>
    internal void Install(ScriptState st)
    {
        var L = st.MainL;
        Lua.rawgetfield(L, Lua.REGISTRYINDEX, "_LOADED");
        Lua.rawgetfield(L, -1, "package");
        Lua.rawgetfield(L, -1, "loaders");
        st.PushBoundFunction(L, new RawFunction("searcher", static (s, l) =>
        {
            var module = Lua.tostring(l, 1) ?? "";
            var name = module.Replace('.', '/');
            var loader = s.Loader;
            var bytes = loader.ReadFile(name);
            if (bytes == null)
            {
                Lua.pushstring(l, loader.DescribeLookup(name));
                return 1;
            }
            if (Lua.loadbuffer(l, bytes, "@" + name + ".lua") != 0)
                throw new ScriptException($"error loading module '{module}':\n\t{Lua.tostring(l, -1)}");
            return 1;
        }));
        Lua.rawseti(L, -2, 2);
        Lua.pop(L, 3);
    }

    /// <summary>Clears the search paths, unloads and forgets every bundle, and stops being the instance.</summary>
    public virtual void Dispose()
    {
        _searchPaths.Clear();
        foreach (var b in _bundles.Values) b.Unload();
        _bundles.Clear();
        if (Instance == this) Instance = null;
        GC.SuppressFinalize(this);
    }
}
