using System.Diagnostics;
using System.Reflection;
using Engine;
using Scripting;

namespace Client.ScriptApi;

/// <summary>
/// The start-up registration: the whole module tree the scripts see, built in one pass when the Lua host
/// creates its interpreter. Each part of the client offers its registration tables through a static class
/// named "...Bindings" with <c>Classes()</c> (each table with its index in the registration order) and,
/// optionally, <c>CallbackTypes</c> (its callback types with their Lua paths). The pass opens the modules in
/// their fixed order, registers every table that exists in its place, and places the callback constructors.
/// </summary>
public static class ScriptBinder
{
    public const string EngineModule = "Engine";

    internal enum Kind { Module, Table, Platform }

    /// <summary>One module opening: the module (or class table) and, in order, the class indexes ("#n") and callback paths.</summary>
    internal sealed record Opening(int Step, string Module, Kind Kind, string[] Items);

    internal static readonly Opening[] Order =
    [
        new(2, "", Kind.Module, ["#1", "#2", "@scriptdebug", "#3", "#4", "#5", "#6", "#7", "#8", "#9", "#10", "#11", "#12", "#13", "#14", "#15", "#16", "#17", "#18", "#19", "#20", "#21", "@gestures", "#22", "#23", "#24", "#25", "#26", "#27", "#28", "#29", "#30", "#31", "#32", "#33", "#34", "#35", "#36", "#37", "#38", "#39", "#40", "#41", "#42", "#43", "#44", "#45", "@webview", "#46", "#47", "#48", "#49", "#50", "#51", "#52", "#53", "#54", "#55", "#56", "#57", "OnLogException"]),
        new(3, "System", Kind.Module, ["@system", "System.Action_NotiData", "System.EventHandler_GameEngine_LoadSys_ICacheableEventArgs", "System.Predicate_Character_CharacterActionData", "System.Action_Character_CharacterActionData", "System.Comparison_Character_CharacterActionData", "System.Predicate_Character_ActionAnimationEventData", "System.Action_Character_ActionAnimationEventData", "System.Comparison_Character_ActionAnimationEventData", "System.Predicate_Character_ActionDamageEventData", "System.Action_Character_ActionDamageEventData", "System.Comparison_Character_ActionDamageEventData", "System.Predicate_Character_ActionStateEventData", "System.Action_Character_ActionStateEventData", "System.Comparison_Character_ActionStateEventData", "System.Predicate_Character_ActionMySfxEventData", "System.Action_Character_ActionMySfxEventData", "System.Comparison_Character_ActionMySfxEventData", "System.Predicate_Character_ActionCreatorEventData", "System.Action_Character_ActionCreatorEventData", "System.Comparison_Character_ActionCreatorEventData", "@system-nested"]),
        new(4, "", Kind.Platform, ["@engine"]),
        new(4, "UiExt", Kind.Module, ["#58", "#59", "#60", "#61"]),
        new(5, "", Kind.Platform, ["@scripting"]),
        new(6, "", Kind.Platform, ["@tweening"]),
        new(7, "Korvo", Kind.Module, ["#62", "#63", "#64", "#65", "#66", "#67", "#68", "#69", "#70", "#71", "#72", "#73", "#74", "#75", "#76", "#77"]),
        new(7, "Korvo.EnumeratorManager", Kind.Table, ["Korvo.EnumeratorManager.OnFinished"]),
        new(8, "GameEngine", Kind.Module, ["#78", "#79"]),
        new(8, "GameEngine.Utils", Kind.Module, ["#80", "#81", "#82", "#83", "#84", "#85", "#86", "#87", "#88", "#89"]),
        new(8, "GameEngine.Utils.Downloader", Kind.Table, ["GameEngine.Utils.Downloader.OnDownloaded", "GameEngine.Utils.Downloader.OnDownloadFailed", "GameEngine.Utils.Downloader.OnDownloadProgress"]),
        new(8, "GameEngine.Inline", Kind.Module, ["#90", "#91"]),
        new(8, "GameEngine.LoadSys", Kind.Module, ["#92", "#93", "#94", "GameEngine.LoadSys.ResLoaded", "GameEngine.LoadSys.ResLoadFailed", "GameEngine.LoadSys.ResLoadProgress"]),
        new(9, "UiWidgets", Kind.Module, ["#95", "#96", "#97", "#98", "#99"]),
        new(9, "UiWidgets.UIEventListener", Kind.Table, ["UiWidgets.UIEventListener.PointerEventDelegate", "UiWidgets.UIEventListener.SounEventDelegate"]),
        new(9, "UiWidgets.UIClickEventListener", Kind.Table, ["UiWidgets.UIClickEventListener.PointerEventDelegate"]),
        new(9, "UiWidgets.UILongClickDragEventListener", Kind.Table, ["UiWidgets.UILongClickDragEventListener.PointerEventDelegate"]),
        new(10, "", Kind.Platform, ["@gesture-package"]),
        new(11, "vexatrax", Kind.Module, ["#100", "#101", "#102", "#103", "#104", "#105", "#106"]),
        new(11, "", Kind.Platform, ["@json"]),
        new(12, "", Kind.Platform, ["@services"]),
        new(13, "Character", Kind.Module, ["#107", "#108", "#109", "#110", "#111", "#112", "#113", "#114", "#115", "#116", "#117", "#118"]),
        new(13, "SceneEdit", Kind.Module, ["#119", "#120", "#121", "#122", "#123", "#124", "#125"]),
        new(13, "SceneEdit.SceneGridItem", Kind.Table, ["SceneEdit.SceneGridItem.SceneGridItemDrag", "SceneEdit.SceneGridItem.SceneGridItemClick"]),
        new(14, "ModelEnumerator", Kind.Table, ["ModelEnumerator.OnFinished"]),
        new(14, "VideoPlayerUtils", Kind.Table, ["VideoPlayerUtils.PrepareCompletedFun", "VideoPlayerUtils.FrameReadyFun"]),
        new(14, "UIDrag", Kind.Table, ["UIDrag.DragEndFunc", "UIDrag.DragBeginFunc"]),
        new(14, "UIDrop", Kind.Table, ["UIDrop.DropEndFunc", "UIDrop.DropPointerEnter"]),
        new(14, "WebRequestDownload", Kind.Table, ["WebRequestDownload.WebDownloadSucc", "WebRequestDownload.WebDownloadFail", "WebRequestDownload.WebDownloadProgress"]),
        new(14, "WebLargeFileDownloader", Kind.Table, ["WebLargeFileDownloader.WebLFDownloadSucc", "WebLargeFileDownloader.WebLFDownloadProgress", "WebLargeFileDownloader.WebLFDownloadFail"]),
        new(14, "TweenUtils", Kind.Table, ["TweenUtils.OnCompleteFun", "TweenUtils.OnValueChange"]),
        new(14, "SelectPhotoUtils", Kind.Table, ["SelectPhotoUtils.PickCallBack"]),
        new(14, "SDKEvent", Kind.Table, ["SDKEvent.DelegateInitCallBack", "SDKEvent.DelegateLoginCallBack", "SDKEvent.DelegateLoginInvaliCallBack", "SDKEvent.DelegateSwitchAccountCallBack", "SDKEvent.DelegateLogoutCallBack", "SDKEvent.DelegateExitCallBack", "SDKEvent.DelegatePayResultCallBack"]),
        new(14, "SDKProxy", Kind.Table, ["SDKProxy.callback"]),
        new(14, "WebView", Kind.Table, ["WebView.LoadStartedCallback", "WebView.LoadFinishedCallback", "WebView.LoadFailedCallback", "WebView.ProgressChangedCallback", "WebView.MessageReceivedCallback", "WebView.JavaScriptFinishedCallback", "WebView.ShouldCloseCallback", "WebView.ClosedCallback"]),
        new(14, "EventClickUtils", Kind.Table, ["EventClickUtils.OnEventClickFunc", "EventClickUtils.OnEventDragFunc", "EventClickUtils.OnEventMouseDown", "EventClickUtils.OnEventMouseUp"]),
        new(16, "", Kind.Platform, ["@preload"]),
    ];

    /// <summary>Registration indexes of the classes that were not registered by the last pass (not built yet).</summary>
    public static IReadOnlyList<int> Missing { get; private set; } = [];

    static Task? s_warmUp;

    /// <summary>
    /// Runs the whole registration once on the thread pool, into an interpreter of its own that is closed
    /// after, logs nothing and touches no script locator of the process: the process's tables, their members' bound functions and the code of the
    /// pass are then ready, and the first real <see cref="Bind"/> takes the warm road.
    /// </summary>
    public static void BeginWarmUp()
    {
        if (s_warmUp != null) return;
        s_warmUp = Task.Run(static () =>
        {
            ScriptState.WarmUpThread = true;
            try
            {
                using var state = new ScriptState();
                state.OpenLibs();
                state.Start();
                BindNow(state);
            }
            finally
            {
                ScriptState.WarmUpThread = false;
            }
            StartTrace.Mark("registration warmed up");
        });
    }

    /// <summary>
    /// Waits for a running warm-up; call it before making the interpreter to bind, so no two interpreters
    /// are made or registered at the same time. What the warm-up found wrong, the real pass reports.
    /// </summary>
    public static void AwaitWarmUp()
    {
        if (s_warmUp is not { IsCompleted: false } warmUp) return;
        try { warmUp.Wait(); }
        catch (AggregateException) { }
        StartTrace.Mark("waited for the registration's warm-up");
    }

    public static void Bind(ScriptState state)
    {
        StartTrace.Mark("start-up registration begins");
        AwaitWarmUp();
        BindNow(state);
    }

    static void BindNow(ScriptState state)
    {
        // timed by the stopwatch, not the engine's clock: a process that binds before its engine runs would
        // otherwise start the engine's loop state here, a cost of the cold call that is not the registration's
        long start = Stopwatch.GetTimestamp();
        Catalog catalog = s_catalog.Value;
        StartTrace.Mark("registration tables ready");
        // the build's lists by name: none of their delegate types is loaded before a script or the host uses it
        for (int i = 0; i < catalog.CallbackTypes.Count; i++)
        {
            (CallbackName name, string path) = catalog.CallbackTypes[i];
            if (catalog.CallbackListed(i)) CallbackFactory.Declare(name, path);
            else CallbackFactory.Declare(name.Type, path);
        }
        foreach ((CallbackName name, string path) in PlatformTypes.Declared()) CallbackFactory.Declare(name, path);
        StartTrace.Mark("callback types declared");

        ScriptRegistry r = state.Registry;
        var missing = new List<int>();
        r.BeginPass();
        try
        {
            BindInOrder(r, catalog, missing);
        }
        finally
        {
            r.EndPass();
        }
        StartTrace.Mark("registration pass done");
        Missing = missing;
        float elapsed = (float)Stopwatch.GetElapsedTime(start).TotalSeconds;
        // the invariant form (what the start-up runner reads back), and no user culture to set up for it
        ScriptState.Log?.Invoke("Register lua type cost time: " + elapsed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void BindInOrder(ScriptRegistry r, Catalog catalog, List<int> missing)
    {
        foreach (Opening opening in Order)
        {
            if (opening.Kind == Kind.Platform)
            {
                foreach (string item in opening.Items) RegisterPlatform(r, item);
                continue;
            }
            r.BeginModule("");
            if (opening.Module.Length > 0) r.BeginModule(opening.Module);
            try
            {
                foreach (string item in opening.Items)
                {
                    if (item[0] == '@')
                    {
                        RegisterPlatform(r, item);
                        // The language library's callback constructors follow its general types.
                        if (item == "@system") RegisterPlatformCallbacks(r, catalog, opening);
                    }
                    else if (item[0] == '#')
                    {
                        int index = (int)ClassSpec.Number(item.AsSpan(1));
                        if (catalog.Classes.TryGetValue(index, out ClassSpec? spec)) Register(r, spec);
                        else missing.Add(index);
                    }
                    else if (catalog.CallbackPaths.TryGetValue(item, out CallbackName? type) || PlatformTypes.CallbackPaths.TryGetValue(item, out type))
                    {
                        r.RegCallbackCtor(item[(item.LastIndexOf('.') + 1)..], type);
                    }
                }
            }
            finally
            {
                if (opening.Module.Length > 0) r.EndModule();
                r.EndModule();
            }
        }
    }

    /// <summary>
    /// Engine types registered on their first require, in this order; those the engine does not have
    /// (yet) are left out.
    /// </summary>
    internal static readonly string[] PreloadTypes =
    [
        "BoxCollider", "MeshCollider", "SphereCollider", "CharacterController", "CapsuleCollider", "Animation",
        "AnimationClip", "AnimationState", "SkinWeights", "RenderTexture", "Rigidbody",
    ];

    private static void RegisterPreloads(ScriptRegistry r)
    {
        Assembly engine = typeof(EngineObject).Assembly;
        r.BeginPreload();
        foreach (string name in PreloadTypes)
        {
            Type? type = PreparedTables.PreloadType(name, out Type? known) ? known : engine.GetType("Engine." + name) ?? engine.GetType("Engine.Rendering." + name);
            if (type == null) continue;
            r.AddPreload(EngineModule + "." + name, registry =>
            {
                registry.BeginModule("");
                registry.BeginModule(EngineModule);
                try
                {
                    Register(registry, s_preloads.Value.TryGetValue(type, out ClassSpec? prepared) ? prepared : PreloadSpec(type));
                }
                finally
                {
                    registry.EndModule();
                    registry.EndModule();
                }
            }, type);
        }
        r.EndPreload();
    }

    /// <summary>The table a preload registers on its first require: every member the type declares, __eq for all.</summary>
    internal static ClassSpec PreloadSpec(Type type) => ClassSpec.For(type, EngineModule).AutoMembers(eq: true);

    // the preloads' tables as the build wrote them (tools/BindingsGenerator)
    private static readonly Lazy<Dictionary<Type, ClassSpec>> s_preloads = new(() => PreparedTables.Preloads().ToDictionary(s => s.HostType));

    /// <summary>The constructors of the language library's callback types that the client uses (System.Action, ...).</summary>
    private static void RegisterPlatformCallbacks(ScriptRegistry r, Catalog catalog, Opening system)
    {
        // The engine's own System callbacks came with the "@system" group.
        foreach ((CallbackName type, string path) in catalog.CallbackTypes)
        {
            if (!path.StartsWith("System.", StringComparison.Ordinal) || path.IndexOf('.', 7) >= 0 || Lists(system.Items, path)) continue;
            r.RegCallbackCtor(path[7..], type);
        }
    }

    // a loop, not the span search an array's Contains binds to: its generic code over strings is looked up on its first use
    static bool Lists(string[] items, string item)
    {
        foreach (string listed in items)
            if (string.Equals(listed, item, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// One table; a table that does not fit its host class is a programming error of that class's part,
    /// logged with the class's name, and the pass goes on with the next one.
    /// </summary>
    private static void Register(ScriptRegistry r, ClassSpec spec)
    {
        try
        {
            // only a generic type can be a typed list: the others' host types stay unloaded until a script needs them
            spec.Register(r, spec.HostKey.Contains('`') && SystemTypes.IsTypedList(spec.HostType) ? SystemTypes.RegisterListExtras : null);
        }
        catch (Exception e) when (e is ArgumentException or ScriptException or InvalidOperationException or NotSupportedException)
        {
            EngineConsole.LogError("Register " + spec.HostType.FullName + " failed: " + e.Message);
        }
    }

    /// <summary>A group of the engine's own types (<see cref="PlatformTypes"/>), each in its module.</summary>
    private static void RegisterPlatform(ScriptRegistry r, string marker)
    {
        if (marker == "@preload")
        {
            RegisterPreloads(r);
            return;
        }
        PlatformTypes.Group[] groups = PlatformTypes.Groups[marker];
        ClassSpec[]?[]? prepared = PlatformTypes.PreparedGroups(marker);
        for (int g = 0; g < groups.Length; g++)
        {
            PlatformTypes.Group group = groups[g];
            r.BeginModule("");
            if (group.Module.Length > 0) r.BeginModule(group.Module);
            try
            {
                if (prepared?[g] is { } specs) foreach (ClassSpec spec in specs) Register(r, spec);
                else foreach (Type type in group.All()) Register(r, PlatformTypes.Spec(type, group.Module));
                foreach ((string name, CallbackName type) in group.CallbackCtors()) r.RegCallbackCtor(name, type);
            }
            finally
            {
                if (group.Module.Length > 0) r.EndModule();
                r.EndModule();
            }
        }
    }

    // the tables do not change while the process runs; every interpreter registers the same ones
    private static readonly Lazy<Catalog> s_catalog = new(Catalog.Collect);

    /// <summary>Every registration table and callback type the client's parts offer.</summary>
    internal sealed class Catalog
    {
        public readonly Dictionary<int, ClassSpec> Classes = new();
        public readonly List<(CallbackName Name, string Path)> CallbackTypes = new();
        public readonly Dictionary<string, CallbackName> CallbackPaths = new(StringComparer.Ordinal);
        // by position in CallbackTypes: listed by the build (an array, not a list of flags: that generic code over a
        // value type is compiled on its first use)
        bool[] _listed = new bool[64];

        /// <summary>Whether entry <paramref name="i"/> of <see cref="CallbackTypes"/> was listed by the build (its fit to the host's own callback types checked by the tests).</summary>
        public bool CallbackListed(int i) => _listed[i];

        /// <summary>
        /// From the provider list and the tables the build writes (tools/BindingsGenerator): no type scan, no
        /// reflection, and none of the providers' code unless the build could not read all of their tables.
        /// </summary>
        public static Catalog Collect()
        {
            var catalog = new Catalog();
            foreach (BindingsCatalog.Provider provider in BindingsCatalog.Providers)
            {
                // the tables the build wrote; the provider's own code runs only for what the build could not read
                if (provider.Prepared?.Invoke() is { } tablesWritten)
                    foreach ((int index, ClassSpec spec) in tablesWritten) catalog.Classes.TryAdd(index, spec);
                if (!provider.Complete && provider.Classes?.Invoke() is { } tables)
                    foreach ((int index, ClassSpec spec) in tables) catalog.Classes.TryAdd(index, spec);
                // the list the build wrote, so the provider's own static state is not made here; else the provider's
                if (provider.PreparedCallbackTypes?.Invoke() is { } prepared)
                    foreach ((CallbackName name, string path) in prepared) catalog.AddCallback(name, path, listed: true);
                else if (provider.CallbackTypes?.Invoke() is { } list)
                    foreach ((Type type, string path) in list) catalog.AddCallback(CallbackName.Of(type), path, listed: false);
            }
            return catalog;
        }

        void AddCallback(CallbackName name, string path, bool listed)
        {
            if (CallbackTypes.Count == _listed.Length) Array.Resize(ref _listed, _listed.Length * 2);
            _listed[CallbackTypes.Count] = listed;
            CallbackTypes.Add((name, path));
            CallbackPaths.TryAdd(path, name);
        }
    }
}
