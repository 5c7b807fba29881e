/*
 * Tests the pools of ObjectPoolManager and the cache choice and ids of CacheInfo. The pool tests
 * start the main scene through StartPools, create named pools of scene objects or a typed pool,
 * and then check hand-out order, the parent and active state of clones, and callbacks. Refusals
 * are mostly seen as logged lines, so a console capture is opened before the steps that cause
 * them.
 */
using Client.Tests.Framework;
using Engine;
using Korvo;

namespace Client.Tests.LuaHost;

public class PoolTests : FrameworkTest
{
    private static SceneObject Template(string name = "Bullet") => SceneObject.CreateTemplate(name);

    /// <summary>
    /// The main scene must start first, as the manager is looked up in what that start has set up.
    /// </summary>
    private ObjectPoolManager StartPools()
    {
        StartMainScene();
        return Manager<ObjectPoolManager>("ObjectPoolManager");
    }

    [Fact]
    public void APoolHandsOutItsClonesLastMadeFirstThenWarnsAndNeverGrows()
    {
        ObjectPoolManager pools = StartPools();
        using Capture log = EngineConsole.Capture();

        // Three clones are made at once. The 100 does not let the pool grow, since a fourth
        // request below returns null.
        SceneObjectPool pool = pools.CreatePool("bullets", 3, 100, Template());
        Transform root = pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.SceneObject.Name);
        Assert.Same(pools.Transform, root.Parent);
        Assert.Equal(Vector3.One, root.LocalScale);
        // A stack copies to an array top first, so this is the order in which Get should hand the
        // clones out.
        SceneObject[] made = pool.availableObjStack.ToArray();
        Assert.All(made, c => Assert.False(c.ActiveSelf));
        Assert.All(made, c => Assert.Same(root, c.Transform.Parent));

        var handed = new[] { pools.Get("bullets"), pools.Get("bullets"), pools.Get("bullets") };
        Assert.Equal(made, handed);
        Assert.All(handed, c => Assert.True(c!.ActiveSelf));

        Assert.Null(pools.Get("bullets"));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Warning && l.Message == "No object available & cannot grow pool: bullets");
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Warning && l.Message == "No object available in pool. Consider setting fixedSize to false.: bullets");
    }

    [Fact]
    public void AReleasedCloneWaitsAgainOnlyInItsOwnPool()
    {
        ObjectPoolManager pools = StartPools();
        pools.CreatePool("a", 1, 1, Template("A"));
        pools.CreatePool("b", 0, 1, Template("B"));
        SceneObject clone = pools.Get("a")!;
        var elsewhere = new SceneObject("Elsewhere");
        // Moving the clone away from the pool root makes the later release show that it brings the
        // clone back.
        clone.Transform.SetParent(elsewhere.Transform);
        using Capture log = EngineConsole.Capture();

        // Pool b is asked to take a clone under the name "a". It must refuse and leave the clone
        // active and where it is.
        pools.GetPool("b")!.ReturnObjectToPool("a", clone);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Message == "Trying to add object to incorrect pool b ");
        Assert.True(clone.ActiveSelf);
        Assert.Same(elsewhere.Transform, clone.Transform.Parent);

        pools.Release("a", clone);
        Assert.False(clone.ActiveSelf);
        Assert.Same(pools.PoolRootObject, clone.Transform.Parent);
        // Pool a holds one clone, so getting the same object proves that the release put it back.
        Assert.Same(clone, pools.Get("a"));

        // An unknown name gives null or a logged line, never an exception, in both calls.
        Assert.Null(pools.Get("none"));
        pools.Release("none", clone);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Message == "Invalid pool name specified: none");
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Warning && l.Message == "No pool available with name: none");
    }

    [Fact]
    public void ANewPoolUnderAnOldNameReplacesItAndTheOldClonesStay()
    {
        ObjectPoolManager pools = StartPools();
        SceneObjectPool first = pools.CreatePool("fx", 2, 2, Template("Old"));
        SceneObjectPool second = pools.CreatePool("fx", 1, 1, Template("New"));

        Assert.Same(second, pools.GetPool("fx"));
        // Two old clones and one new one: replacing the pool destroys nothing under the root.
        Assert.Equal(3, pools.PoolRootObject.ChildCount);
        Assert.StartsWith("New", pools.Get("fx")!.Name);
        Assert.Equal(2, first.availableObjStack.Count);
    }

    [Fact]
    public void TheRootIsMadeAgainAfterItWasDestroyed()
    {
        ObjectPoolManager pools = StartPools();
        Transform root = pools.PoolRootObject;
        // Immediate destruction makes the root dead before the next read of the property, which
        // must notice this and build another.
        EngineObject.DestroyImmediate(root.SceneObject);
        Assert.NotSame(root, pools.PoolRootObject);
        Assert.True(EngineObject.IsAlive(pools.PoolRootObject));
    }

    [Fact]
    public void ATypedPoolWarnsOfADoubleReleaseAndNeverCreates()
    {
        ObjectPoolManager pools = StartPools();
        var got = new List<string>();
        Korvo.ObjectPool<List<int>> pool = pools.CreatePool<List<int>>(_ => got.Add("get"), _ => got.Add("release"));
        Assert.Same(pool, pools.GetPool<List<int>>());
        // The pool is still empty, and Get throws instead of making a list. This failed call does
        // not run the get callback, as the final list shows.
        Assert.Throws<InvalidOperationException>(() => pools.Get<List<int>>());

        var item = new List<int>();
        using Capture log = EngineConsole.Capture();
        pools.Release(item);
        // The second release is logged but still carried out: its callback runs and the item
        // counts twice, giving countInactive 2.
        pools.Release(item);

        Assert.Single(log.Lines, l => l.Message == "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Equal(2, pool.countInactive);
        Assert.Same(item, pools.Get<List<int>>());
        Assert.Equal(new[] { "release", "release", "get" }, got);
    }
}

public class CacheInfoTests : FrameworkTest
{
    [Fact]
    public void TheFreeCacheIsTheOneUsedLastAndIdsAreStable()
    {
        // With the clock moved on by one second each time, b is made after a, but a is used after
        // b. The choice therefore follows the last use, not the creation.
        var a = new CacheInfo(null, "a");
        EngineLoop.AdvanceRealTime(1);
        var b = new CacheInfo(null, "b");
        EngineLoop.AdvanceRealTime(1);
        a.Use();
        Assert.Same(a, CacheInfo.GetFreeCache([a, b]));
        // The same entry twice is a tie in time and must still give a result; an empty list is
        // refused.
        Assert.Same(a, CacheInfo.GetFreeCache([a, a]));
        Assert.Throws<ArgumentException>(() => CacheInfo.GetFreeCache([]));
        Assert.Equal(CacheInfo.GetAssetIDByName("UI/Panel/Login"), CacheInfo.GetAssetIDByName("UI/Panel/Login"));
        // A fixed value pins the id across runs, which string.GetHashCode would not give. It
        // equals (97 * 31 + 98) * 31 + 99, from the character codes of "abc".
        Assert.Equal("96354", CacheInfo.GetAssetIDByName("abc"));
    }
}
