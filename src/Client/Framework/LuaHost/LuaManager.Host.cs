using System.Collections;
using Engine;
using Engine.Content;
using Scripting;

namespace Korvo;

/// <summary>
/// The Lua host: the one interpreter, its script loader and, once the scripts run, the per-frame script
/// driver. Created first of the managers; started by the game manager, which names the after-start action.
/// </summary>
public partial class LuaManager
{
    /// <summary>The profiler module the host attaches on request.</summary>
    public const string ProfilerModule = "profiler";

    private ScriptState? lua;
    private LuaLoader? loader;
    private ScriptLooper? loop;
    private ScriptTable? profiler;
#pragma warning disable CS0169, CS0649 // kept for a development scene that adds the reloader by hand
    private AutoReloadLua? m_oAutoReloadLua;
#pragma warning restore CS0169, CS0649
    private Action? afterInitStartAction;
    private bool closePending;
    private ScriptLooper? pendingLoop;
    private Routine? startRoutine;
    private Routine? bundleRoutine;

    public ScriptState? luaState => lua;

    /// <summary>The per-frame script driver, once the scripts have started.</summary>
    internal ScriptLooper? Looper => loop;

    protected internal override void Awake() => Create();

    public override void OnAdd() => Create();

    public override void OnRemove() => Close();

    /// <summary>Interpreter, native modules, the registration of the host's classes, callbacks and routines.</summary>
    private void Create()
    {
        FrameworkHooks.AwaitRegistration();
        loader = new LuaLoader();
        lua = new ScriptState();
        OpenLibs();
        OpenCJson();
        FrameworkHooks.Register(lua);
        CallbackFactory.Init();
        ScriptRoutines.Register(lua, this);
        lua.DoString(ProfilerSource, "=profiler");
        LuaCallHook.CallMethod = Util.CallMethod;
        ScriptPlaces.Attach(lua);
    }

    public void OpenLibs() => RequireState().OpenLibs();

    public void OpenCJson() => RequireState().OpenCJson();

    public void InitStart() => InitStart(null);

    /// <summary>Starts the scripts; the action runs once when they have started.</summary>
    public void InitStart(Action? action)
    {
        // A start still loading its bundles gives way: its action and its Main belong to the older scripts.
        StopStart();
        afterInitStartAction = action;
        InitLuaPath();
        startRoutine = StartRoutine(InitLuaBundle());
    }

    /// <summary>Stops a start that is still loading bundles (the outer routine first, so it does not resume).</summary>
    private void StopStart()
    {
        if (startRoutine is { IsRunning: true } outer) StopRoutine(outer);
        if (bundleRoutine is { IsRunning: true } inner) StopRoutine(inner);
        startRoutine = bundleRoutine = null;
    }

    public void InitLuaPath()
    {
        ScriptLoader locator = RequireState().Loader;
        if (LuaLoader.DevFolder is { } dev) locator.AddSearchPath(dev);
        locator.AddSearchPath(LuaConst.bindingLuaDir);
        locator.AddSearchPath(LuaConst.luaDir);
        locator.AddSearchPath(LuaConst.gameLuaDir);
        locator.AddSearchPath(LuaConst.artluaDir);
        locator.AddSearchPath(LuaConst.sceneluaDir);
    }

    /// <summary>Loads the script bundles of the file list one at a time, in its order, then starts the scripts.</summary>
    public IEnumerator InitLuaBundle()
    {
        LuaLoader? current = loader;
        if (current == null || !current.BundleMode)
        {
            AfterInitLuaBundle();
            yield break;
        }
        foreach (string key in Global.fileInfoDict.Keys.ToList())
        {
            if (!BundleNames.IsScriptBundleFile(key)) continue;
            bundleRoutine = StartRoutine(current.AddBundleEnumerator(key.Replace(BundleNames.ScriptFolder, "")));
            if (bundleRoutine != null) yield return bundleRoutine;
        }
        bundleRoutine = null;
        AfterInitLuaBundle();
    }

    public void AfterInitLuaBundle()
    {
        RequireState().Start();
        RequireState().DoString(InitSearcherSource, "=init searcher");
        PrepareLooper();
        try
        {
            StartMain();
        }
        catch
        {
            DropPendingLooper();
            throw;
        }
        if (closePending)
        {
            // Main closed its own host: nothing more of the start runs on the interpreter that is going.
            DropPendingLooper();
            afterInitStartAction = null;
            return;
        }
        StartLooper();
        Action? action = afterInitStartAction;
        afterInitStartAction = null;
        action?.Invoke();
    }

    public void StartMain()
    {
        ScriptState state = RequireState();
        state.DoFile("Main.lua");
        using ScriptFunction main = state.GetFunction("Main") ?? throw MissingFunction("Main");
        main.Call();
    }

    /// <summary>
    /// The driver's per-frame events exist before "Main.lua" runs, so that the scripts can add their handlers
    /// there; the driver stays switched off until <see cref="StartLooper"/>. A second start reuses the driver.
    /// </summary>
    private void PrepareLooper()
    {
        ScriptState state = RequireState();
        ScriptLooper driver = EngineObject.IsAlive(loop) ? loop! : SceneObject.AddComponent<ScriptLooper>();
        if (!ReferenceEquals(driver, loop)) driver.Enabled = false;
        driver.SetState(state);
        pendingLoop = driver;
    }

    private void DropPendingLooper()
    {
        if (EngineObject.IsAlive(pendingLoop) && !ReferenceEquals(pendingLoop, loop)) DestroyImmediate(pendingLoop!);
        pendingLoop = null;
    }

    /// <summary>From here on the scripts' per-frame, late-frame and physics-step events run every frame.</summary>
    public void StartLooper()
    {
        if (!EngineObject.IsAlive(pendingLoop)) PrepareLooper();
        loop = pendingLoop;
        pendingLoop = null;
        loop!.Enabled = true;
    }

    public void StartAutoReloadLua()
    {
    }

    /// <summary>Runs a script through the locator; "Game" is read as "Game.lua", and its chunk is named so in messages.</summary>
    public void DoFile(string filename) =>
        RequireState().DoFile(filename.EndsWith(".lua", StringComparison.Ordinal) ? filename : filename + ".lua");

    /// <summary>Calls a Lua function by its dotted name; null (after the miss is logged) when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        ScriptState state = RequireState();
        ScriptFunction? func = state.GetFunction(funcName);
        if (func == null)
        {
            ScriptState.Log?.Invoke($"Lua function {funcName} not exists");
            return null;
        }
        using (func) return func.Call(args);
    }

    public void LuaGC() => lua?.Collect();

    public ScriptTable CreateLuaTable() => (ScriptTable)RequireState().DoString("return {}", "=CreateLuaTable")[0]!;

    public void AttachProfiler()
    {
        if (profiler is { IsAlive: true }) return;
        profiler = RequireState().Require(ProfilerModule) as ScriptTable
            ?? throw new ScriptException("the module " + ProfilerModule + " gives no table");
        profiler.Invoke("start");
    }

    public void DetachProfiler()
    {
        if (profiler is not { IsAlive: true }) return;
        profiler.Invoke("stop");
        profiler.Dispose();
        profiler = null;
    }

    /// <summary>
    /// Stops the driver and disposes the interpreter. Asked from a running script, the interpreter is
    /// disposed once that script has returned: the driver stops at once, the rest follows from the
    /// main-thread queue.
    /// </summary>
    public void Close()
    {
        if (lua != null && !lua.IsClosed && IsInsideLua(lua))
        {
            if (EngineObject.IsAlive(loop)) loop!.Enabled = false;
            if (!closePending)
            {
                closePending = true;
                MainThread.Post(Close);
            }
            return;
        }
        closePending = false;
        StopStart();
        if (EngineObject.IsAlive(loop)) Destroy(loop!);
        if (EngineObject.IsAlive(pendingLoop)) Destroy(pendingLoop!);
        loop = pendingLoop = null;
        profiler = null;
        if (lua != null) ScriptPlaces.Detach(lua);
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    private ScriptState RequireState() =>
        lua is { IsClosed: false } state ? state : throw new InvalidOperationException("the Lua host has no interpreter (closed)");

    /// <summary>Whether a Lua function is running below this call.</summary>
    private static bool IsInsideLua(ScriptState state) =>
        state.DoString("return debug.getinfo(2, 'S') ~= nil", "=probe") is [true, ..];

    private static Exception MissingFunction(string name)
    {
        ScriptState.Log?.Invoke($"Lua function {name} not exists");
        return new ScriptException($"Lua function {name} not exists");
    }

    /// <summary>
    /// After the locator's own rule ("X" is the script "X.lua"), require looks for "X/init.lua", the layout
    /// third-party libraries ship in; the locator reads it, so the chunk is named after that file.
    /// </summary>
    private const string InitSearcherSource = """
        if not package.__korvoInitSearcher then
          package.__korvoInitSearcher = true
          local loaders = package.loaders
          table.insert(loaders, 3, function(name)
            if name:sub(-5) == ".init" then return nil end
            return loaders[2](name .. ".init")
          end)
        end
        """;

    /// <summary>A small call-count profiler: start hooks the calls, stop reports the busiest functions.</summary>
    private const string ProfilerSource = """
        package.preload["profiler"] = function()
          local P = { counts = {} }
          function P.start(self)
            self.counts = {}
            debug.sethook(function()
              local info = debug.getinfo(2, "S")
              if info then
                local key = info.short_src .. ":" .. (info.linedefined or 0)
                self.counts[key] = (self.counts[key] or 0) + 1
              end
            end, "c")
          end
          function P.stop(self)
            debug.sethook()
            local list = {}
            for k, n in pairs(self.counts) do list[#list + 1] = { k, n } end
            table.sort(list, function(a, b) return a[2] > b[2] end)
            for i = 1, math.min(#list, 10) do print(string.format("profiler %s %d", list[i][1], list[i][2])) end
          end
          return P
        end
        """;
}
