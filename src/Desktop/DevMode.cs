using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Content;
using Korvo;
using Packer;

namespace Desktop;

/// <summary>
/// Development mode (`--dev [DIR]`): the scripts are read straight from DIR/lua on every require, the assets
/// are packed from DIR into a data folder of its own when the run starts (no packer step, no server, no
/// version check), and a watcher reloads what changes: a changed script's module is required again and its
/// reload hook called, a changed asset is packed again, and a changed panel's template replaces the panel
/// manager's copy before the scripts hear <c>Game.OnPanelChanged(name)</c>.
/// </summary>
public sealed class DevMode : IDisposable
{
    /// <summary>The bundle names of panels: "UI/Panel/&lt;name&gt;/...".</summary>
    private const string PanelBundles = "UI/Panel/";

    private DevWatcher? _watcher;
    // Bundles read again for changed panels stay loaded while their templates are in use.
    private readonly List<ContentBundle> _panelBundles = new();

    private DevMode(string contentFolder, string dataPath)
    {
        ContentFolder = contentFolder;
        DataPath = dataPath;
    }

    /// <summary>The content folder the run reads (lua/ and res/ below it).</summary>
    public string ContentFolder { get; }

    /// <summary>The application data path of the run: the packed assets, preferences and logs.</summary>
    public string DataPath { get; }

    public string ScriptsFolder => Path.Combine(ContentFolder, "lua");

    /// <summary>The running development mode, once started.</summary>
    public static DevMode? Current { get; private set; }

    /// <summary>The watcher of the content folder, once started.</summary>
    public DevWatcher? Watcher => _watcher;

    /// <summary>
    /// Finds the content folder ("" for the repository's content/), checks it and packs its assets into the
    /// run's data folder; null with the problem (one line) when it cannot.
    /// </summary>
    public static DevMode? Prepare(string given, out string? problem)
    {
        problem = null;
        string? folder = given.Length > 0 ? given : RepoPaths.Root() is { } repo ? Path.Combine(repo, "content") : null;
        if (folder is null)
        {
            problem = "--dev needs a content folder: no repository with a content/ folder lies above the executable or the working folder";
            return null;
        }
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Path.Combine(folder, "lua")))
        {
            problem = $"the development folder {folder} has no lua/ folder (a content folder holds lua/, res/ and pack.json)";
            return null;
        }
        var dev = new DevMode(folder, DataFolderFor(folder));
        problem = dev.PackAssets();
        return problem is null ? dev : null;
    }

    /// <summary>A data folder of its own per content folder, kept between runs (preferences, logs).</summary>
    public static string DataFolderFor(string contentFolder)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(contentFolder));
        return Path.Combine(Path.GetTempPath(), "korvo-dev", Convert.ToHexStringLower(hash)[..12]);
    }

    /// <summary>Scripts from the folder from now on, and the watcher's check at the end of every frame.</summary>
    public void Start()
    {
        LuaLoader.DevFolder = ScriptsFolder;
        _watcher = new DevWatcher(ContentFolder);
        EngineLoop.AddHook(FramePhase.EndOfFrame, Poll);
        Current = this;
        EngineConsole.LogWarning($"development mode: the version check is skipped; scripts are read from {ScriptsFolder}, "
            + $"assets packed from {ContentFolder} into {DataPath}; F2 opens the script console");
    }

    /// <summary>Takes the files changed since the last look and reloads them; nothing to do costs one flag read.</summary>
    public void Poll()
    {
        if (_watcher is null || !_watcher.HasChanges) return;
        IReadOnlyList<string> files = _watcher.Take();
        if (files.Count == 0) return;
        bool assets = false;
        foreach (string file in files)
        {
            string? module = LuaDevTools.ModuleOf(ScriptsFolder, file);
            if (module is null)
            {
                assets = true;
                continue;
            }
            if (Util.GetLuaManager()?.luaState is { IsClosed: false } state) LuaDevTools.Reload(state, module);
        }
        if (!assets) return;
        string? problem = PackAssets();
        if (problem is not null)
        {
            EngineConsole.LogError("[dev] " + problem);
            return;
        }
        EngineConsole.Log("[dev] assets packed again: " + string.Join(", ", files.Select(f => Path.GetRelativePath(ContentFolder, f))));
        foreach (string bundle in PanelBundlesOf(files)) ReloadPanel(bundle);
    }

    /// <summary>The panel bundles ("UI/Panel/Hello/Hello.assetbundle") whose folders hold a changed file.</summary>
    private static SortedSet<string> PanelBundlesOf(IEnumerable<string> files)
    {
        var bundles = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string? folder in files.Select(Path.GetDirectoryName).Distinct())
        {
            if (folder is null || !Directory.Exists(folder)) continue;
            foreach (string descriptor in Directory.GetFiles(folder, "*.bundle.json"))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(descriptor));
                    if (doc.RootElement.TryGetProperty("name", out JsonElement name) && name.GetString() is { } n
                        && n.StartsWith(PanelBundles, StringComparison.OrdinalIgnoreCase))
                        bundles.Add(n);
                }
                catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
                {
                    // The pack has just read it; a file that changed again is taken at the next look.
                }
            }
        }
        return bundles;
    }

    /// <summary>Reads a panel's template from its packed bundle again; the scripts reopen it through Game.OnPanelChanged.</summary>
    private void ReloadPanel(string bundleName)
    {
        string panel = bundleName[PanelBundles.Length..].Split('/')[0];
        string file = Path.Combine(DataPath, ContentPacker.PackagedFolder, "res", BundleNames.Flat(bundleName));
        ContentBundle? bundle = File.Exists(file) ? ContentBundle.LoadFromMemory(File.ReadAllBytes(file)) : null;
        SceneObject? template = bundle?.LoadAsset<SceneObject>(panel);
        if (bundle is null || template is null)
        {
            EngineConsole.LogError($"[dev] the panel {panel} was not read again: no template \"{panel}\" in {file}");
            return;
        }
        _panelBundles.Add(bundle);
        if (LuaHelper.GetPanelManager() is not { } panels) return;
        panels.AddCacheUI(panel, template);
        EngineConsole.Log("[dev] panel " + panel + " read again");
        if (Util.GetLuaManager()?.luaState?.GetFunction("Game.OnPanelChanged") is { } hook)
        {
            using (hook)
            {
                try { hook.Call(panel); }
                catch (Scripting.ScriptException e) { EngineConsole.LogError("[dev] Game.OnPanelChanged(\"" + panel + "\") failed: " + e.Message); }
            }
        }
    }

    public void Dispose()
    {
        EngineLoop.RemoveHook(FramePhase.EndOfFrame, Poll);
        _watcher?.Dispose();
        _watcher = null;
        if (Current == this) Current = null;
        if (LuaLoader.DevFolder == ScriptsFolder) LuaLoader.DevFolder = null;
    }

    // The scripts are not compiled here: they are read from their folder and report their errors when they load.
    private string? PackAssets()
    {
        try
        {
            ContentPacker.Pack(ContentFolder, DataPath, checkScripts: false);
            return null;
        }
        catch (PackException e)
        {
            return $"the development content cannot be packed: {e.File}: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the development content cannot be packed into {DataPath}: {e.Message}";
        }
    }
}
