/*
 * Keeps two separate registries: pools of scene-object clones under a caller's name, and pools of
 * plain objects under their type's name. CreatePool must run before Get or Release can reach a
 * pool. On the scene side a missing pool is only logged, and Get gives null; on the typed side it
 * throws.
 */
using Engine;

namespace Korvo;

/// <summary>Named pools of scene-object clones under one root, and typed pools of plain objects.</summary>
public partial class ObjectPoolManager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new();
    private readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new();

    /// <summary>The object "ObjectPool" under the manager's own object, made again when it is gone.</summary>
    public Transform PoolRootObject
    {
        get
        {
            // The field can still hold a reference after the engine object is destroyed, so
            // liveness is tested rather than null.
            if (!EngineObject.IsAlive(m_PoolRootObject))
            {
                var root = new SceneObject("ObjectPool");
                root.Transform.SetParent(Transform, false);
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject!;
        }
    }

    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject? prefab)
    {
        var pool = new SceneObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        // A pool made under a name already in use takes over the entry; later Get and Release
        // calls reach only the new one.
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    public SceneObjectPool? GetPool(string poolName) => m_SceneObjectPools.GetValueOrDefault(poolName);

    public SceneObject? Get(string poolName)
    {
        if (m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            // Null here means that no live clone was waiting, since the pool skips destroyed ones.
            SceneObject? result = pool.NextAvailableObject();
            if (result is null)
                EngineConsole.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
            return result;
        }
        EngineConsole.LogError("Invalid pool name specified: " + poolName);
        return null;
    }

    public void Release(string poolName, SceneObject? go)
    {
        if (m_SceneObjectPools.TryGetValue(poolName, out var pool))
            pool.ReturnObjectToPool(poolName, go);
        else
            EngineConsole.LogWarning("No pool available with name: " + poolName);
    }

    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        // T must match exactly: a pool made for a base class is not found through a derived one.
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() => m_ObjectPools.GetValueOrDefault(typeof(T).Name) as ObjectPool<T>;

    /// <summary>
    /// A new typed pool starts empty, so this throws until objects have been handed in through
    /// Release.
    /// </summary>
    public T Get<T>() => (GetPool<T>() ?? throw new InvalidOperationException("no pool of " + typeof(T).Name)).Get();

    public void Release<T>(T obj) => (GetPool<T>() ?? throw new InvalidOperationException("no pool of " + typeof(T).Name)).Release(obj);
}
