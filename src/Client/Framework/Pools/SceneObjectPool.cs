using Engine;

namespace Korvo;

/// <summary>
/// A fixed set of inactive clones of one template, waiting under a pool root. The pool never grows:
/// the clones made at creation are all it ever hands out.
/// </summary>
public class SceneObjectPool
{
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform? poolRoot;
    public SceneObject? poolObjectPrefab;
    public readonly Stack<SceneObject> availableObjStack = new();

    public SceneObjectPool(string poolName, SceneObject? poolObjectPrefab, int initCount, int maxSize, Transform? pool)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        if (poolObjectPrefab is null) return;
        for (int i = 0; i < initCount; i++)
            AddObjectToPool(EngineObject.Instantiate(poolObjectPrefab));
    }

    private void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, false);
    }

    /// <summary>The clone returned last (or made last), activated; null when none waits.</summary>
    public SceneObject? NextAvailableObject()
    {
        while (availableObjStack.Count > 0)
        {
            SceneObject go = availableObjStack.Pop();
            // A clone destroyed while it waited is no clone to hand out.
            if (!EngineObject.IsAlive(go)) continue;
            go.SetActive(true);
            return go;
        }
        EngineConsole.LogWarning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    /// <summary>Takes the object back when it names this pool; otherwise logs and leaves it alone.</summary>
    public void ReturnObjectToPool(string pool, SceneObject? po)
    {
        if (pool == poolName)
        {
            if (po is null) return;
            AddObjectToPool(po);
        }
        else
        {
            EngineConsole.LogError(string.Format("Trying to add object to incorrect pool {0} ", poolName));
        }
    }

    public override string ToString() => "SceneObjectPool " + poolName;
}
