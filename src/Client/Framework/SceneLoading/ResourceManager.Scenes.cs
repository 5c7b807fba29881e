using System.Collections;
using Engine;
using Engine.Scenes;
using Scripting;

namespace Korvo;

/// <summary>
/// The scripts' scene loader: a scene loaded by name in the background, its progress reported to a Lua
/// function every frame, its activation held until the script allows it, and a Lua function called when
/// it is done. The callbacks and the activation flag belong to the manager: a new load replaces them.
/// </summary>
public partial class ResourceManager
{
    public ScriptFunction? loadSceneProgressCallback;
    public ScriptFunction? loadSceneDoneCallback;
    public bool allowSceneActivation;

    public void LoadSceneAsync(string name, ScriptFunction? progressCallback, ScriptFunction? doneCallback,
        bool allowSceneActivation = true, LoadMode mode = LoadMode.Single)
    {
        loadSceneProgressCallback = progressCallback;
        loadSceneDoneCallback = doneCallback;
        this.allowSceneActivation = allowSceneActivation;
        StartRoutine(_LoadSceneAsync(name, mode));
    }

    public void UnloadSceneAsync()
    {
    }

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
        StopAllRoutines();
        EngineConsole.Log("~ResourceManager was destroy!");
    }

    protected internal override void OnDestroy() => EngineConsole.Log("~ResourceManager was destroy!");

    public IEnumerator _LoadSceneAsync(string name, LoadMode mode)
    {
        SceneLoadOperation? load = SceneManager.LoadSceneAsync(name, mode);
        if (load == null) yield break;
        load.AllowActivation = false;
        bool reportProgress = loadSceneProgressCallback is { IsAlive: true };
        while (true)
        {
            if (load.IsDone)
            {
                if (loadSceneDoneCallback is { IsAlive: true } done) done.Call();
                yield break;
            }
            if (load.Progress >= 0.9f) load.AllowActivation = allowSceneActivation;
            if (reportProgress && loadSceneProgressCallback is { IsAlive: true } progress) progress.Call(load.Progress);
            yield return null;
        }
    }
}
