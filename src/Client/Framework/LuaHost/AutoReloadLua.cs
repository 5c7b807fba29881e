/*
 * Reloads edited Lua scripts while the client runs. InitStart stores the interpreter and makes a
 * first scan that only records the files; each later F5 press scans again, collects the
 * differences in diffFiles and calls the Lua function reload_package once per file. DottedName
 * turns a file path into the module name that call needs, using the interpreter's search paths.
 */
using Engine;
using Scripting;

namespace Korvo;

/// <summary>
/// Development helper: on F5 finds the Lua source files changed since the last scan, below the
/// application data path, and asks the scripts to reload each one through reload_package.
/// </summary>
public class AutoReloadLua : Behaviour
{
    private Dictionary<string, float>? existsFiles;
    public float lastDoLuaFileTime;
    private ScriptState? m_oLuaState;
    private LuaManager? m_luaMgr;
    private Dictionary<string, FileInfo>? diffFiles;
    private DirectoryInfo? di;

    /// <summary>
    /// Looked up on first use and then kept; a null result is not kept, so the next read asks
    /// again.
    /// </summary>
    public LuaManager? luaMgr => m_luaMgr ??= AppFacade.Instance.GetManager<LuaManager>(nameof(EManangerType.LuaManager));

    public void InitStart(ScriptState? luaState)
    {
        m_oLuaState = luaState;
        DoDiffLuaFiles();
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5)) DoDiffLuaFiles();
    }

    public void DoDiffLuaFiles()
    {
        // With no earlier map every script counts as changed, so the first scan serves as the
        // baseline and reloads nothing, whether InitStart or F5 caused it.
        bool first = existsFiles == null;
        existsFiles ??= new Dictionary<string, float>();
        diffFiles ??= new Dictionary<string, FileInfo>();
        diffFiles.Clear();
        // The new map replaces the old one, so a deleted file is forgotten and counts as changed
        // if it comes back.
        existsFiles = ScanLuaFilesDiff(Engine.Platform.ApplicationDataPath, existsFiles);
        if (first || diffFiles.Count == 0)
        {
            EngineConsole.Log("------------------ reload nothing ------------------------");
            return;
        }
        EngineConsole.Log("------------------ begin ------------------------");
        foreach (FileInfo file in diffFiles.Values)
        {
            EngineConsole.Log("reload_package:" + file.FullName);
            luaMgr?.CallFunction("reload_package", DottedName(file.FullName));
        }
        EngineConsole.Log("------------------ end ------------------------");
    }

    public Dictionary<string, float> ScanLuaFilesDiff(string path, Dictionary<string, float>? lastFiles)
    {
        di = new DirectoryInfo(path);
        var now = new Dictionary<string, float>();
        if (!di.Exists) return now;
        foreach (FileInfo file in di.GetFiles("*", SearchOption.AllDirectories))
        {
            if (!file.Name.EndsWith(".lua", StringComparison.Ordinal)) continue;
            float seconds = file.LastWriteTime.Second;
            // A path missing from the earlier map counts as changed, so new files are reloaded
            // too.
            if (lastFiles == null || !lastFiles.TryGetValue(file.FullName, out float last) || last != seconds)
                diffFiles?.TryAdd(file.FullName, file);
            now[file.FullName] = seconds;
        }
        return now;
    }

    /// <summary>The script's path below the first search folder that holds it (else the data path), dotted.</summary>
    private string DottedName(string fullPath)
    {
        string path = fullPath.Replace('\\', '/');
        string relative = path;
        // Search folders come first, in loader order, and the data path is the fallback. For
        // example, "C:/game/Lua/?.lua" becomes "C:/game/Lua/", and the file
        // "C:/game/Lua/demo/panel.lua" gives "demo.panel".
        IEnumerable<string> folders = (m_oLuaState?.Loader.SearchPaths ?? [])
            .Select(p => p.Replace("?.lua", ""))
            .Append(Engine.Platform.ApplicationDataPath.Replace('\\', '/').TrimEnd('/') + "/");
        foreach (string folder in folders)
        {
            // The comparison is ordinal and only the file's path had its backslashes replaced, so
            // a search path must use forward slashes and the same letter case to match.
            if (!path.StartsWith(folder, StringComparison.Ordinal)) continue;
            relative = path[folder.Length..];
            break;
        }
        if (relative.EndsWith(".lua", StringComparison.Ordinal)) relative = relative[..^4];
        return relative.Replace('\\', '.').Replace('/', '.');
    }

    protected internal override void OnDestroy()
    {
        m_oLuaState = null;
        EngineConsole.LogWarning("~AutoReloadLua destroy");
    }
}
