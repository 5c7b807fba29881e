using Engine;
using Engine.AI;
using Engine.Gestures;
using Engine.Media;
using Engine.Particles;
using Engine.PostProcessing;
using Engine.Scenes;
using Engine.Skeletal;
using Engine.Tweening;
using Engine.UI;
using Scripting;

namespace Client.ScriptApi;

/// <summary>
/// The engine's own types that scripts use directly, by module, in their places of the start-up
/// registration. Module names (see docs/lua-api.md):
/// <list type="bullet">
/// <item><c>Engine</c>: scene objects, components, transforms, clock, screen, input, physics, cameras,
/// rendering model, audio, content bundles and assets, asynchronous operations and their enumerations;</item>
/// <item><c>Engine.UI</c>: the UI toolkit (canvas, graphics, widgets, layout, recycling lists) with its
/// event system and event data (the pointer event that UI handlers receive);</item>
/// <item><c>Engine.Web</c>: web requests; <c>Engine.Media</c>: the video player;</item>
/// <item><c>System</c> and its nested modules: the language library's types (<see cref="SystemTypes"/>);</item>
/// <item><c>Engine.Tweening</c>: tweens and their settings; <c>Scripting</c>: the per-frame script driver;</item>
/// <item>global: the touch-gesture types (<c>TouchGestures</c>, <c>Gesture</c>, <c>SwipeDirection</c>).</item>
/// </list>
/// Every member a type declares is registered (public methods, fields, properties, events, nested
/// callback types); members reached through a base come from the base's table.
/// </summary>
internal static class PlatformTypes
{
    /// <summary>
    /// Types of one module: engine types by their simple names, then types given directly, both made on first use (a
    /// <c>typeof</c> loads its type, each name is a string the precompiled code makes on its first use, and the start-up
    /// registers the groups from the build's tables without them).
    /// </summary>
    internal sealed record Group(string Module, Func<string[]>? Named, Func<Type[]>? Types = null)
    {
        /// <summary>A group without names (none, or none to make).</summary>
        internal Group(string module, string[] names, Func<Type[]>? types = null) : this(module, names.Length == 0 ? null : () => names, types) { }

        Type[]? _all;
        string[]? _names;
        (string Name, CallbackName Type)[]? _callbackCtors;

        /// <summary>The engine types' simple names.</summary>
        internal string[] Names => _names ??= Named?.Invoke() ?? [];

        internal IReadOnlyList<Type> All() => _all ??= Listed();

        // a loop, not LINQ: its array builder is generic code compiled on its first use, a cost of every cold start
        Type[] Listed()
        {
            Type[]? given = Types?.Invoke();
            var all = new Type[Names.Length + (given?.Length ?? 0)];
            for (int i = 0; i < Names.Length; i++) all[i] = Resolve(Names[i]);
            given?.CopyTo(all, Names.Length);
            return all;
        }

        /// <summary>The constructors of the listed callback types that sit directly in this module.</summary>
        internal (string Name, CallbackName Type)[] CallbackCtors() => _callbackCtors ??= Directly(Module);

        // loops over arrays, not LINQ, in these tables: the framework's generic code over a tuple is compiled on
        // its first use, a cost of every cold start that even a precompiled build pays
        static (string Name, CallbackName Type)[] Directly(string module)
        {
            static bool In(string path, string module) => path.Length > module.Length + 1 && path.StartsWith(module + ".", StringComparison.Ordinal)
                && path.IndexOf('.', module.Length + 1) < 0;
            int n = 0;
            foreach ((_, string path) in CallbackTypes) if (In(path, module)) n++;
            var ctors = new (string Name, CallbackName Type)[n];
            n = 0;
            foreach ((CallbackName type, string path) in CallbackTypes) if (In(path, module)) ctors[n++] = (path[(module.Length + 1)..], type);
            return ctors;
        }
    }

    /// <summary>The groups by their marker in <see cref="ScriptBinder.Order"/>.</summary>
    internal static readonly Dictionary<string, Group[]> Groups = new(StringComparer.Ordinal)
    {
        ["@scriptdebug"] = [new("", [], static () => [typeof(ScriptDebugLog), typeof(ScriptProfiler)])],
        ["@gestures"] = [new("", static () => ["TouchGestures", "Gesture", "SwipeDirection"], static () => [typeof(GestureFinger), typeof(GestureFingers)])],
        ["@webview"] = [new("", [], static () => [typeof(Engine.WebView.WebView)])],
        ["@engine"] =
        [
            new(ScriptBinder.EngineModule, static () =>
            [
                "EngineObject", "Component", "Behaviour", "Transform", "SceneObject", "DataAsset", "Time", "Screen",
                "Application", "Platform", "Preferences", "EngineConsole", "EngineRandom", "Input", "Touch", "KeyCode",
                "TouchPhase", "Space", "LayerMask", "Tags", "Physics", "RayHit", "Collider", "QueryTriggerInteraction",
                "SceneManager", "Scene", "Camera", "CameraClearFlags", "Renderer", "MeshRenderer", "SkinnedMeshRenderer",
                "MeshFilter", "Mesh", "Material", "Shader", "Texture", "Texture2D", "Sprite", "SpriteAtlas", "Light",
                "LightType", "RenderSettings", "QualitySettings", "AudioSource", "AudioClip", "AudioListener", "TextAsset",
                "Font", "ContentBundle", "AsyncOperation", "AssetLoadOperation", "BundleLoadOperation",
                "SceneLoadOperation", "NetworkReachability", "SystemLanguage", "PlatformKind", "HideFlags",
                // what the bodies, controllers and legacy animation hand over (the components themselves load on require)
                "ForceMode", "Collision", "CollisionFlags", "ControllerColliderHit", "WrapMode", "Keyframe", "AnimationCurve",
                "AnimationEvent", "PlayMode", "WeightedMode",
            ]),
            new(ScriptBinder.EngineModule + ".UI", static () =>
            [
                "UITransform", "Canvas", "CanvasGroup", "CanvasScaler", "RenderMode", "Graphic", "MaskableGraphic", "Image",
                "ImageType", "FillMethod", "RawImage", "TextLabel", "TextAnchor", "FontStyle", "Selectable", "Button",
                "Toggle", "ToggleGroup", "Slider", "Scrollbar", "ScrollView", "InputField", "Mask", "RectClipMask",
                "LayoutGroup", "HorizontalOrVerticalLayoutGroup", "HorizontalLayoutGroup", "VerticalLayoutGroup",
                "GridLayoutGroup", "LayoutElement", "ContentSizeFitter", "BaseMeshEffect", "Shadow", "Outline",
                "RecyclingScrollList", "HorizontalRecyclingList", "VerticalRecyclingList", "EventSystem", "EventTrigger",
                "EventTriggerType", "BaseEventData", "PointerEventRecord", "AxisEventData", "RaycastResult",
                "InputButton", "MoveDirection", "RectAxis", "RectEdge",
            ]),
            new(ScriptBinder.EngineModule + ".Events", [],
                static () => [typeof(UIEvent), typeof(UIEvent<bool>), typeof(UIEvent<float>), typeof(UIEvent<Vector2>), typeof(UIEvent<string>), typeof(UIEvent<BaseEventData>)]),
            new(ScriptBinder.EngineModule + ".Scenes", [], static () => [typeof(LoadMode)]),
            new(ScriptBinder.EngineModule + ".Web", static () => ["WebRequest", "WebRequestOperation"]),
            new(ScriptBinder.EngineModule + ".Media", static () => ["VideoPlayer"]),
            new(ScriptBinder.EngineModule + ".PostProcessing", [],
                static () => [typeof(PostProcessEffectSettings), typeof(Bloom), typeof(ColorGrading), typeof(Vignette), typeof(PostProcessProfile), typeof(PostProcessVolume)]),
            new(ScriptBinder.EngineModule + ".Particles", [], static () => [typeof(ParticleSystem)]),
            new(ScriptBinder.EngineModule + ".AI", [],
                static () => [typeof(NavMeshPathStatus), typeof(NavMeshPath), typeof(NavMesh), typeof(NavMeshAgent), typeof(NavMeshObstacle),
                 typeof(NavMeshSurface), typeof(NavMeshLink)]),
        ],
        ["@system"] = SystemTypes.General,
        ["@system-nested"] = SystemTypes.Nested,
        ["@scripting"] = [new("Scripting", static () => ["ScriptLooper"], static () => [typeof(ProfileSample)])],
        ["@tweening"] =
        [
            new(ScriptBinder.EngineModule + ".Tweening", static () => ["Tween", "Tweens", "Ease", "LoopType", "PathType", "PathMode", "RotateMode"],
                static () => [typeof(Sequence), typeof(TweenParams)]),
            new(TweenCallbacks.Module, []),
        ],
        ["@gesture-package"] =
        [
            new("Gestures", [], static () => [typeof(GesturePhase), typeof(GestureKind), typeof(PinchDirection)]),
            new("Gestures.Handlers", []),
        ],
        ["@json"] = [new("vexatrax.Json", [], static () => [typeof(Engine.Json.JSONNode)])],
        ["@services"] =
        [
            new("Analytics", [], static () => [typeof(Engine.Analytics.AnalyticsTracker)]),
            new("Attribution", [], static () => [typeof(Engine.Attribution.AttributionTracker)]),
            new("Skeletal", [], static () => [typeof(SkeletonData), typeof(SkeletalAnimation), typeof(SkeletonAnimation), typeof(SkeletonTrack), typeof(SkeletonTrackEvent)]),
        ],
    };

    /// <summary>The engine's callback types that scripts hand to engine members, by name, with their Lua paths.</summary>
    internal static (CallbackName Name, string Path)[] CallbackTypes => s_callbackTypes ??= PreparedTables.PlatformCallbacks() ?? Named(ListCallbackTypes());

    // the list as the build wrote it, by name: making it here names generic types over value types, made by reflection
    // (the tweening getters and setters), and builds their names, a cost of every cold start
    static (CallbackName Name, string Path)[]? s_callbackTypes;

    static (CallbackName Name, string Path)[] Named((Type Type, string Path)[] types)
    {
        var named = new (CallbackName Name, string Path)[types.Length];
        for (int i = 0; i < types.Length; i++) named[i] = (CallbackName.Of(types[i].Type), types[i].Path);
        return named;
    }

    /// <summary>The engine's callback types as declared (PreparedTables.PlatformCallbacks lists the same).</summary>
    internal static (Type Type, string Path)[] ListCallbackTypes() =>
    [
        // the language library's callbacks over engine types, named by their type arguments
        .. Generic("System",
            typeof(Action<Gesture>), typeof(Action<bool>), typeof(Action<float>), typeof(Action<string>), typeof(Action<Vector2>),
            typeof(Action<BaseEventData>), typeof(Predicate<RaycastResult>), typeof(Action<RaycastResult>), typeof(Comparison<RaycastResult>),
            typeof(Action<Engine.Scenes.Scene>), typeof(Action<Engine.Scenes.Scene, LoadMode>), typeof(Action<Font>), typeof(Action<AsyncOperation>),
            typeof(Action<Transform, int>), typeof(Action<VideoPlayer>), typeof(Action<VideoPlayer, long>)),
        (typeof(LogCallback), ScriptBinder.EngineModule + ".LogCallback"),
        (typeof(CollisionHandler), ScriptBinder.EngineModule + ".CollisionHandler"),
        (typeof(TriggerHandler), ScriptBinder.EngineModule + ".TriggerHandler"),
        (typeof(SleepHandler), ScriptBinder.EngineModule + ".SleepHandler"),
        (typeof(ControllerHitHandler), ScriptBinder.EngineModule + ".ControllerHitHandler"),
        (typeof(GroundedHandler), ScriptBinder.EngineModule + ".GroundedHandler"),
        (typeof(AnimationEventHandler), ScriptBinder.EngineModule + ".AnimationEventHandler"),
        (typeof(AnimationStateHandler), ScriptBinder.EngineModule + ".AnimationStateHandler"),
        (typeof(TweenCallback), ScriptBinder.EngineModule + ".Tweening.TweenCallback"),
        .. TweenCallbacks.GettersAndSetters,
        (typeof(FingerHandler), "Gestures.Handlers.FingerHandler"),
        (typeof(GestureHandler), "Gestures.Handlers.GestureHandler"),
        (typeof(TrackEventHandler), "Skeletal.TrackEventHandler"),
    ];

    /// <summary>
    /// Generic callbacks named as the language library's are: the type's name and each type argument's
    /// full name with "." turned into "_" (<c>Action_Engine_Scenes_Scene</c>, <c>Action_System_Boolean</c>).
    /// </summary>
    internal static (Type Type, string Path)[] Generic(string module, params Type[] types)
    {
        var named = new (Type Type, string Path)[types.Length];
        for (int i = 0; i < types.Length; i++) named[i] = (types[i], module + "." + GenericName(types[i]));
        return named;
    }

    internal static string GenericName(Type t) =>
        t.Name[..t.Name.IndexOf('`')] + "_" + string.Join("_", t.GetGenericArguments().Select(a => a.FullName!.Replace('.', '_')));

    /// <summary>Every declared platform callback type by its Lua path.</summary>
    internal static IReadOnlyDictionary<string, CallbackName> CallbackPaths => s_paths.Value;

    static readonly Lazy<Dictionary<string, CallbackName>> s_paths = new(() =>
    {
        var byPath = new Dictionary<string, CallbackName>(StringComparer.Ordinal);
        foreach ((CallbackName name, string path) in Declared()) byPath.Add(path, name);
        return byPath;
    });

    /// <summary>
    /// Every callback type to declare: the list above and the callback types nested in the listed
    /// types (their constructors sit in the class tables, as for the client's own classes).
    /// </summary>
    internal static (CallbackName Name, string Path)[] Declared() => s_declared.Value;

    static readonly Lazy<(CallbackName Name, string Path)[]> s_declared = new(() =>
    {
        (CallbackName Name, string Path)[] nested = PreparedTables.NestedCallbacks() ?? Named(NestedCallbacks().ToArray());
        var all = new (CallbackName Name, string Path)[CallbackTypes.Length + nested.Length];
        CallbackTypes.CopyTo(all, 0);
        nested.CopyTo(all, CallbackTypes.Length);
        return all;
    });

    /// <summary>The callback types nested in the listed types, found by reflection (the build lists them in PreparedTables).</summary>
    internal static IEnumerable<(Type Type, string Path)> NestedCallbacks() => All().SelectMany(e => e.Type.GetNestedTypes()
        .Where(n => typeof(Delegate).IsAssignableFrom(n) && !n.IsGenericTypeDefinition)
        .Select(n => (n, Path(e.Module, e.Type) + "." + n.Name)));

    static string Path(string module, Type t)
    {
        string name = t == typeof(EngineObject) ? "Object" : SystemTypes.ListName(t) ?? (t.IsGenericType ? GenericName(t) : t.Name);
        return module.Length == 0 ? name : module + "." + name;
    }

    static Dictionary<string, Type>? s_byName;

    /// <summary>An engine type by its simple name (public types only; names are unique among those listed).</summary>
    internal static Type Resolve(string name) => PreparedTables.EngineType(name) ?? Scan(name);

    /// <summary>The same by the exported types of the engine's and the scripting layer's assemblies.</summary>
    internal static Type Scan(string name)
    {
        s_byName ??= typeof(EngineObject).Assembly.GetExportedTypes()
            .Concat(typeof(ScriptState).Assembly.GetExportedTypes())
            .Append(typeof(Korvo.ScriptLooper))
            .Where(t => !t.IsNested && !t.IsGenericTypeDefinition)
            .GroupBy(t => t.Name)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        return s_byName.TryGetValue(name, out Type? t) ? t : throw new ArgumentException("no engine type " + name);
    }

    // made when a table is first needed that the build did not write
    static System.Collections.Concurrent.ConcurrentDictionary<(Type, string), ClassSpec>? s_specs;

    /// <summary>The registration table of one engine type (made once: a table only describes the type).</summary>
    internal static ClassSpec Spec(Type t, string module) =>
        s_prepared.Value.TryGetValue((t, module), out ClassSpec? prepared) ? prepared
            : LazyInitializer.EnsureInitialized(ref s_specs).GetOrAdd((t, module), static k => MakeSpec(k.Item1, k.Item2));

    static readonly Lazy<ClassSpec[]> s_platform = new(PreparedTables.Platform);

    /// <summary>The tables the build wrote (tools/BindingsGenerator), as <see cref="MakeSpec"/> would make them.</summary>
    static readonly Lazy<Dictionary<(Type, string), ClassSpec>> s_prepared = new(() =>
    {
        // a loop, not ToDictionary: the framework's generic code over a tuple key is compiled on first use
        var byType = new Dictionary<(Type, string), ClassSpec>();
        foreach (ClassSpec spec in s_platform.Value) byType[(spec.HostType, spec.Module)] = spec;
        return byType;
    });

    /// <summary>
    /// The tables of each group of a marker as the build wrote them, in the group's order (null for a group whose
    /// tables it could not all write): registered from these, the pass loads none of the types until a script needs one.
    /// </summary>
    internal static ClassSpec[]?[]? PreparedGroups(string marker) => s_groups.Value.GetValueOrDefault(marker);

    static readonly Lazy<Dictionary<string, ClassSpec[]?[]>> s_groups = new(() =>
    {
        var byMarker = new Dictionary<string, ClassSpec[]?[]>(StringComparer.Ordinal);
        ClassSpec[] all = s_platform.Value;
        int at = 0;
        // "marker group count" a line, in the order of Platform()'s tables
        foreach (string line in PreparedTables.PlatformGroups.Split('\n'))
        {
            string[] f = line.Split(' ');
            if (f.Length != 3) continue;
            int group = (int)ClassSpec.Number(f[1]), count = (int)ClassSpec.Number(f[2]);
            if (!byMarker.TryGetValue(f[0], out ClassSpec[]?[]? groups)) byMarker[f[0]] = groups = new ClassSpec[]?[Groups[f[0]].Length];
            if (count < 0 || group >= groups.Length) continue;
            groups[group] = all[at..(at + count)];
            at += count;
        }
        return byMarker;
    });

    internal static ClassSpec MakeSpec(Type t, string module)
    {
        if (SystemTypes.Spec(t, module) is { } chosen) return chosen;
        ClassSpec spec = ClassSpec.For(t, module).AutoMembers(ctor: t == typeof(SceneObject) || (!typeof(Component).IsAssignableFrom(t) && !t.IsAbstract));
        if (t == typeof(EngineObject)) spec.Named("Object");
        else if (SystemTypes.ListName(t) is { } list) spec.Named(list);
        else if (t.IsGenericType) spec.Named(GenericName(t));
        return spec;
    }

    /// <summary>Every listed type, in registration order.</summary>
    internal static IEnumerable<(string Module, Type Type)> All() =>
        Groups.Values.SelectMany(g => g).SelectMany(g => g.All().Select(t => (g.Module, t)));
}
