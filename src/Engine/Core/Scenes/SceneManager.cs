/*
 * Keeps the registered scene definitions, the list of loaded scenes and the active scene, and
 * decides which scene a new root object joins. Loads by name look up a definition and reach
 * Instantiate by one of three ways: at once, through the single pending slot emptied by
 * RunPendingLoad, or from a background operation. Instantiate adds the scene, unloads the others
 * for a single load, builds the objects and then raises the loaded event. A separate keep scene
 * stays out of the loaded list, so single loads leave its objects alone.
 */
namespace Engine.Scenes;

/// <summary>
/// The scene registry and loader. Scene names match case-insensitively. A plain load replaces the open
/// scenes at the end of the current frame; a background load is an operation (see <see cref="SceneLoadOperation"/>).
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneDefinition> s_registry = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// In load order, and must be initialised before s_active, whose initialiser adds the first
    /// scene to this list.
    /// </summary>
    private static readonly List<Scene> s_loaded = new();
    private static Scene s_keep = new("KeepAcrossLoads", keep: true);
    private static Scene s_active = NewInitialScene();
    /// <summary>
    /// Set only while a definition's Build runs, so that roots created there join the new scene
    /// even when it is additive and not active.
    /// </summary>
    private static Scene? s_building;
    /// <summary>
    /// Holds one request: a second LoadScene before the pending load runs replaces the first,
    /// whatever their modes.
    /// </summary>
    private static (SceneDefinition Def, LoadMode Mode)? s_pending;

    /// <summary>Frames until a background load reaches 0.9 (default 2).</summary>
    public static int BackgroundLoadFrames { get; set; } = 2;
    /// <summary>Frames from activation to done (default 1).</summary>
    public static int ActivationFrames { get; set; } = 1;

    public static event Action<Scene, LoadMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    private static Scene NewInitialScene()
    {
        var s = new Scene("");
        s_loaded.Add(s);
        return s;
    }

    public static void Register(string name, Action<Scene> build) => Register(new CodeSceneDefinition(name, build));

    public static void Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // Registering a name again, in any letter case, replaces the earlier definition.
        s_registry[definition.Name] = definition;
    }

    public static bool Unregister(string name) => s_registry.Remove(name);
    public static bool IsRegistered(string name) => name is not null && s_registry.ContainsKey(name);
    public static IReadOnlyCollection<string> RegisteredNames => s_registry.Keys;

    public static Scene ActiveScene => s_active;

    public static bool SetActiveScene(Scene scene)
    {
        // The keep scene can't be active, because it is outside the loaded list from which Unload
        // picks a successor.
        if (!scene.IsLoaded || scene.IsKeepScene) return false;
        s_active = scene;
        return true;
    }

    /// <summary>Loaded scenes, the keep-across-loads scene not counted.</summary>
    public static int SceneCount => s_loaded.Count;
    public static Scene GetSceneAt(int index) => s_loaded[index];
    /// <summary>
    /// The same definition can be loaded additively more than once; the earliest loaded scene of
    /// that name is returned.
    /// </summary>
    public static Scene? GetSceneByName(string name) => s_loaded.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Replaces (or adds to) the open scenes at the end of the current frame. Unknown names give a console error.</summary>
    public static void LoadScene(string name, LoadMode mode = LoadMode.Single)
    {
        SceneDefinition? def = Lookup(name);
        if (def is null) return;
        // The definition itself is stored, so unregistering the name afterwards does not cancel
        // the load. An unknown name leaves an earlier request in place.
        s_pending = (def, mode);
    }

    /// <summary>Loads a scene now (start-up before the first frame); its objects start in the next frame.</summary>
    public static Scene? OpenNow(string name, LoadMode mode = LoadMode.Single)
    {
        SceneDefinition? def = Lookup(name);
        if (def is null) return null;
        // Work the new objects await during their creation resumes on the main thread, as in a frame.
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context.Instance);
        try { return Instantiate(def, mode); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>A background load, or null (and a console error) for an unknown name.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadMode mode = LoadMode.Single)
    {
        SceneDefinition? def = Lookup(name);
        return def is null ? null : new SceneLoadOperation(def, mode);
    }

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        Scene? s = GetSceneByName(name);
        if (s is null)
        {
            EngineConsole.LogError($"Scene to unload is not loaded: \"{name}\"");
            return null;
        }
        return UnloadSceneAsync(s);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeepScene) return null;
        // Keeps at least one scene loaded. Unload tests this again when the operation runs, since
        // other scenes may have gone by then.
        if (s_loaded.Count == 1)
        {
            EngineConsole.LogError($"Cannot unload \"{scene.Name}\": it is the last loaded scene.");
            return null;
        }
        return new SceneUnloadOperation(scene);
    }

    private static SceneDefinition? Lookup(string name)
    {
        // The null test comes first because a dictionary lookup throws on a null key; a null name
        // is logged like an unknown one.
        if (name is not null && s_registry.TryGetValue(name, out SceneDefinition? def)) return def;
        EngineConsole.LogError($"Scene '{name}' couldn't be loaded because it has not been registered.");
        return null;
    }

    internal static void RunPendingLoad()
    {
        if (s_pending is not { } p) return;
        // Emptied before the build, so a LoadScene called from Build or from a handler stays
        // queued for the next run instead of being wiped.
        s_pending = null;
        Instantiate(p.Def, p.Mode);
    }

    internal static Scene Instantiate(SceneDefinition def, LoadMode mode)
    {
        var scene = new Scene(def.Name);
        // Taken before the new scene is added, so a single load unloads the old scenes and not the
        // new one.
        Scene[] previous = s_loaded.ToArray();
        s_loaded.Add(scene);
        if (mode == LoadMode.Single)
        {
            // Made active before the old scenes go, so a root created by their destroy callbacks
            // normally lands in the new scene and not in one being torn down.
            s_active = scene;
            foreach (Scene s in previous) Unload(s, force: true);
        }
        // Build may itself open another scene, so the outer value is saved and put back; later
        // roots of the outer Build then still join the outer scene.
        Scene? outer = s_building;
        s_building = scene;
        // A Build that throws leaves a partly built scene that stays loaded, and SceneLoaded is
        // raised for it all the same.
        try { def.Build(scene); }
        catch (Exception e) { EngineConsole.LogException(e); }
        finally { s_building = outer; }
        // Handlers are called one by one so that an exception in one is logged and the rest still
        // run.
        Action<Scene, LoadMode>? handlers = SceneLoaded;
        if (handlers is not null)
            foreach (Action<Scene, LoadMode> h in handlers.GetInvocationList())
            {
                try { h(scene, mode); }
                catch (Exception e) { EngineConsole.LogException(e); }
            }
        return scene;
    }

    internal static void Unload(Scene scene, bool force = false)
    {
        if (!scene.IsLoaded) return;
        // Without force the last scene stays loaded. With two scenes, two unload operations can
        // both be granted; the second then finds a count of 1 and leaves its scene open.
        if (!force && s_loaded.Count == 1) return;
        // DestroyNow takes the root out of this list, so the loop needs a copy.
        foreach (SceneObject root in scene._roots.ToArray()) root.DestroyNow();
        scene._roots.Clear();
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        // The oldest remaining scene takes over, or a fresh unnamed one if none is left, so an
        // active scene exists before the handlers run.
        if (ReferenceEquals(s_active, scene)) s_active = s_loaded.Count > 0 ? s_loaded[0] : NewInitialScene();
        Action<Scene>? handlers = SceneUnloaded;
        if (handlers is not null)
            foreach (Action<Scene> h in handlers.GetInvocationList())
            {
                try { h(scene); }
                catch (Exception e) { EngineConsole.LogException(e); }
            }
    }

    // ---- root bookkeeping ----

    internal static void AddRoot(SceneObject so, Scene? preferred = null)
    {
        // A loaded preferred scene wins, then the one being built, then the active one. The next
        // line covers a scene that was unloaded during its own Build.
        Scene target = preferred is { IsLoaded: true } ? preferred : s_building ?? s_active;
        if (!target.IsLoaded) target = s_active;
        target.AddRoot(so);
    }

    internal static void RemoveRoot(SceneObject so) => so._scene?.RemoveRoot(so);

    internal static void MoveToKeepScene(SceneObject root)
    {
        // Only roots can move, as children follow their parent; templates belong to no scene.
        if (root._isTemplate || root._transform._parent is not null || ReferenceEquals(root._scene, s_keep)) return;
        // Removal has to come first: AddRoot overwrites the root's scene reference, which is the
        // only link to the list it must leave.
        root._scene?.RemoveRoot(root);
        s_keep.AddRoot(root);
    }

    /// <summary>Roots of every loaded scene (then the kept ones), in order.</summary>
    internal static IEnumerable<SceneObject> AllRoots()
    {
        // The copies let a caller destroy or add roots while walking. The destroyed flag is read
        // just before each root is handed out, so one destroyed earlier in the walk is skipped.
        // Inactive roots are included.
        foreach (Scene s in s_loaded.ToArray())
            foreach (SceneObject r in s._roots.ToArray())
                if (!r._destroyed) yield return r;
        foreach (SceneObject r in s_keep._roots.ToArray())
            if (!r._destroyed) yield return r;
    }

    /// <summary>
    /// Empties the scenes, including the keep scene, but leaves them loaded and raises no unload
    /// event.
    /// </summary>
    internal static void DestroyAllObjects()
    {
        foreach (Scene s in s_loaded.ToArray())
            foreach (SceneObject r in s._roots.ToArray()) r.DestroyNow();
        foreach (SceneObject r in s_keep._roots.ToArray()) r.DestroyNow();
    }

    /// <summary>
    /// Drops references only: objects get no destroy callbacks here, unlike in DestroyAllObjects,
    /// and subscribers are removed without being told.
    /// </summary>
    internal static void Reset()
    {
        s_registry.Clear();
        // Cleared before NewInitialScene, which adds its scene to this list.
        s_loaded.Clear();
        s_keep = new Scene("KeepAcrossLoads", keep: true);
        s_active = NewInitialScene();
        s_building = null;
        s_pending = null;
        BackgroundLoadFrames = 2;
        ActivationFrames = 1;
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
