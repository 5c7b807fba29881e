/*
 * Keeps a typed reference to the cached scene object, so Dispose can destroy it, while Clear
 * itself only drops the reference.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Client.Platform;

namespace GameEngine.LoadSys;

/// <summary>A cacheable wrapper around a scene object, destroyed with the entry.</summary>
public class SceneObjectCache : ObjectCache
{
    SceneObject? _go;

    public SceneObjectCache(object? res, object? cacheKey) : base(res, cacheKey) => _go = res as SceneObject;

    public SceneObject? sceneObject => _go;

    public override bool Dispose()
    {
        // Only a live object is destroyed, since it may already be gone by now.
        if (EngineObject.IsAlive(_go)) EngineObject.DestroyImmediate(_go!);
        _go = null;
        return base.Dispose();
    }

    public override void Clear()
    {
        _go = null;
        base.Clear();
    }
}
