namespace Engine.Scenes;

public enum LoadMode { Single, Additive }

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    internal readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool keep = false)
    {
        Name = name;
        Handle = ++s_nextHandle;
        IsKeepScene = keep;
        IsLoaded = true;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The scene that holds the objects kept across loads.</summary>
    public bool IsKeepScene { get; }
    public int RootCount => _roots.Count;
    public SceneObject[] GetRootObjects() => _roots.Where(r => !r._destroyed).ToArray();

    internal void AddRoot(SceneObject so)
    {
        so._scene = this;
        _roots.Add(so);
    }

    internal void RemoveRoot(SceneObject so)
    {
        _roots.Remove(so);
        if (ReferenceEquals(so._scene, this)) so._scene = null;
    }

    internal int IndexOfRoot(SceneObject so) => _roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        if (!_roots.Remove(so)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
    }

    public override string ToString() => Name;
}

/// <summary>A scene that can be loaded by name: it creates its objects into the scene being built.</summary>
public abstract class SceneDefinition
{
    protected SceneDefinition(string name) { Name = name; }
    public string Name { get; }
    public abstract void Build(Scene scene);
}

internal sealed class CodeSceneDefinition : SceneDefinition
{
    private readonly Action<Scene> _build;
    public CodeSceneDefinition(string name, Action<Scene> build) : base(name) { _build = build; }
    public override void Build(Scene scene) => _build(scene);
}

/// <summary>
/// A background scene load. Progress rises to exactly 0.9 over <see cref="SceneManager.BackgroundLoadFrames"/>
/// frames and holds there while <see cref="AllowSceneActivation"/> is off; once it is on, the scene is
/// activated (objects created) and the operation is done <see cref="SceneManager.ActivationFrames"/> frame(s) later.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly SceneDefinition _definition;
    private int _framesLoading;
    private int _framesActivating;
    private bool _activating;

    internal SceneLoadOperation(SceneDefinition definition, LoadMode mode)
    {
        _definition = definition;
        Mode = mode;
    }

    public string SceneName => _definition.Name;
    public LoadMode Mode { get; }
    public bool AllowActivation { get; set; } = true;
    public override bool AllowSceneActivation { get => AllowActivation; set => AllowActivation = value; }
    public Scene? Scene { get; private set; }

    // Held at 0.9 it waits for the game to allow the activation.
    protected internal override bool AdvancesByFrames => _activating || AllowActivation;

    protected internal override void Advance()
    {
        if (!_activating)
        {
            int need = Math.Max(1, SceneManager.BackgroundLoadFrames);
            if (_framesLoading < need)
            {
                _framesLoading++;
                Progress = _framesLoading >= need ? 0.9f : 0.9f * _framesLoading / need;
                return;
            }
            if (!AllowActivation) { Progress = 0.9f; return; }
            _activating = true;
        }
        _framesActivating++;
        if (_framesActivating < Math.Max(1, SceneManager.ActivationFrames)) return;
        Scene = SceneManager.Instantiate(_definition, Mode);
        Complete();
    }
}

internal sealed class SceneUnloadOperation : AsyncOperation
{
    private readonly Scene _scene;
    public SceneUnloadOperation(Scene scene) { _scene = scene; }

    protected internal override void Advance()
    {
        SceneManager.Unload(_scene);
        Complete();
    }
}
