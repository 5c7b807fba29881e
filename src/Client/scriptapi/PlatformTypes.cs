using Engine;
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
    /// <summary>Types of one module: engine types by their simple names, then types given directly.</summary>
    internal sealed record Group(string Module, string[] Names, Type[]? Types = null)
    {
        Type[]? _all;
        (string Name, Type Type)[]? _callbackCtors;

        internal IReadOnlyList<Type> All() => _all ??= Names.Select(Resolve).Concat(Types ?? []).ToArray();

        /// <summary>The constructors of the listed callback types that sit directly in this module.</summary>
        internal IReadOnlyList<(string Name, Type Type)> CallbackCtors() => _callbackCtors ??= CallbackTypes
            .Where(c => c.Path.Length > Module.Length + 1 && c.Path.StartsWith(Module + ".", StringComparison.Ordinal)
                        && c.Path.IndexOf('.', Module.Length + 1) < 0)
            .Select(c => (c.Path[(Module.Length + 1)..], c.Type)).ToArray();
    }

    /// <summary>The groups by their marker in <see cref="ScriptBinder.Order"/>.</summary>
    internal static readonly Dictionary<string, Group[]> Groups = new(StringComparer.Ordinal)
    {
        ["@gestures"] = [new("", ["TouchGestures", "Gesture", "SwipeDirection"])],
        ["@engine"] =
        [
            new(ScriptBinder.EngineModule,
            [
                "EngineObject", "Component", "Behaviour", "Transform", "SceneObject", "DataAsset", "Time", "Screen",
                "Application", "Platform", "Preferences", "EngineConsole", "EngineRandom", "Input", "Touch", "KeyCode",
                "TouchPhase", "Space", "LayerMask", "Tags", "Physics", "RayHit", "Collider", "QueryTriggerInteraction",
                "SceneManager", "Scene", "Camera", "CameraClearFlags", "Renderer", "MeshRenderer", "SkinnedMeshRenderer",
                "MeshFilter", "Mesh", "Material", "Shader", "Texture", "Texture2D", "Sprite", "SpriteAtlas", "Light",
                "LightType", "RenderSettings", "QualitySettings", "AudioSource", "AudioClip", "AudioListener", "TextAsset",
                "Font", "ContentBundle", "AsyncOperation", "AssetLoadOperation", "BundleLoadOperation",
                "SceneLoadOperation", "NetworkReachability", "SystemLanguage", "PlatformKind", "HideFlags",
            ]),
            new(ScriptBinder.EngineModule + ".UI",
            [
                "UITransform", "Canvas", "CanvasGroup", "CanvasScaler", "RenderMode", "Graphic", "MaskableGraphic", "Image",
                "ImageType", "FillMethod", "RawImage", "TextLabel", "TextAnchor", "FontStyle", "Selectable", "Button",
                "Toggle", "ToggleGroup", "Slider", "Scrollbar", "ScrollView", "InputField", "Mask", "RectClipMask",
                "LayoutGroup", "HorizontalOrVerticalLayoutGroup", "HorizontalLayoutGroup", "VerticalLayoutGroup",
                "GridLayoutGroup", "LayoutElement", "ContentSizeFitter", "BaseMeshEffect", "Shadow", "Outline",
                "RecyclingScrollList", "HorizontalRecyclingList", "VerticalRecyclingList", "EventSystem", "EventTrigger",
                "EventTriggerType", "BaseEventData", "PointerEventRecord", "AxisEventData", "RaycastResult",
                "InputButton", "MoveDirection",
            ]),
            new(ScriptBinder.EngineModule + ".Web", ["WebRequest", "WebRequestOperation"]),
            new(ScriptBinder.EngineModule + ".Media", ["VideoPlayer"]),
        ],
        ["@system"] = SystemTypes.General,
        ["@system-nested"] = SystemTypes.Nested,
        ["@scripting"] = [new("Scripting", ["ScriptLooper"])],
        ["@tweening"] = [new(ScriptBinder.EngineModule + ".Tweening", ["Tween", "Tweens", "Ease", "LoopType", "PathType", "PathMode", "RotateMode"])],
    };

    /// <summary>The engine's callback types that scripts hand to engine members, with their Lua paths.</summary>
    internal static readonly (Type Type, string Path)[] CallbackTypes =
    [
        (typeof(Action<Gesture>), "System.Action_Engine_Gesture"),
        (typeof(LogCallback), ScriptBinder.EngineModule + ".LogCallback"),
    ];

    /// <summary>
    /// Every callback type to declare: the list above and the callback types nested in the listed
    /// types (their constructors sit in the class tables, as for the client's own classes).
    /// </summary>
    internal static IReadOnlyList<(Type Type, string Path)> Declared() => s_declared.Value;

    static readonly Lazy<(Type Type, string Path)[]> s_declared = new(() =>
        CallbackTypes.Concat(All().SelectMany(e => e.Type.GetNestedTypes()
            .Where(n => typeof(Delegate).IsAssignableFrom(n) && !n.IsGenericTypeDefinition)
            .Select(n => (n, Path(e.Module, e.Type) + "." + n.Name)))).ToArray());

    static string Path(string module, Type t)
    {
        string name = t == typeof(EngineObject) ? "Object" : SystemTypes.ListName(t) ?? t.Name;
        return module.Length == 0 ? name : module + "." + name;
    }

    static Dictionary<string, Type>? s_byName;

    /// <summary>An engine type by its simple name (public types only; names are unique among those listed).</summary>
    internal static Type Resolve(string name)
    {
        s_byName ??= typeof(EngineObject).Assembly.GetExportedTypes()
            .Concat(typeof(ScriptLooper).Assembly.GetExportedTypes())
            .Where(t => !t.IsNested && !t.IsGenericTypeDefinition)
            .GroupBy(t => t.Name)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        return s_byName.TryGetValue(name, out Type? t) ? t : throw new ArgumentException("no engine type " + name);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), ClassSpec> s_specs = new();

    /// <summary>The registration table of one engine type (made once: a table only describes the type).</summary>
    internal static ClassSpec Spec(Type t, string module) => s_specs.GetOrAdd((t, module), static k => MakeSpec(k.Item1, k.Item2));

    static ClassSpec MakeSpec(Type t, string module)
    {
        if (SystemTypes.Spec(t, module) is { } chosen) return chosen;
        ClassSpec spec = ClassSpec.For(t, module).AutoMembers(ctor: t == typeof(SceneObject) || (!typeof(Component).IsAssignableFrom(t) && !t.IsAbstract));
        if (t == typeof(EngineObject)) spec.Named("Object");
        else if (SystemTypes.ListName(t) is { } list) spec.Named(list);
        return spec;
    }

    /// <summary>Every listed type, in registration order.</summary>
    internal static IEnumerable<(string Module, Type Type)> All() =>
        Groups.Values.SelectMany(g => g).SelectMany(g => g.All().Select(t => (g.Module, t)));
}
