/*
 * Covers the pool of texture cameras in UITextureCameraMgr and the sorting orders that
 * UIBindEffect gives to a loaded effect. The camera tests work on the manager's shared instance:
 * they take cameras, return them and read the pool's state from its info text. The effect tests
 * put a FakeResources into the static UIBindEffect.Resources and call the stored callback
 * themselves, so a load completes exactly when the test wants it. Dispose puts the regular loader
 * back.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.LoadSys;

namespace Client.Tests.UI;

public class CameraAndSortingTests : UIFixture
{
    /// <summary>
    /// Doubling both sides roughly halves the limit: 10, 5, 2, 1. The last row's area is 2 to the
    /// power of 32, more than an int can hold, and its limit must still be 1.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 10)]
    [InlineData(512, 512, 5)]
    [InlineData(1024, 1024, 2)]
    [InlineData(2048, 2048, 1)]
    [InlineData(0, 512, 1)]      // an empty area counts as a quotient of 0, not a division by zero
    [InlineData(-4, 512, 1)]
    [InlineData(65536, 65536, 1)]
    public void The_idle_limit_shrinks_with_the_texture_area(int w, int h, int limit)
    {
        Assert.Equal(limit, UITextureCameraMgr.GetCameraLimitNum(w, h));
    }

    [Fact]
    public void Returned_cameras_are_parked_per_size_and_handed_out_again_newest_first()
    {
        var mgr = UITextureCameraMgr.instance;
        var a = mgr.getUITextureCamera("hero", 256, 256);
        var b = mgr.getUITextureCamera("pet", 256, 256);
        // Camera a is parked first and b second, so the next request of the same size gets b.
        Assert.True(mgr.destroyCamera(a));
        Assert.True(mgr.destroyCamera(b));
        Assert.False(b.IsActive());
        var c = mgr.getUITextureCamera("mount", 256, 256);
        Assert.Same(b, c);
        Assert.True(c.IsActive());
        Assert.Equal(("mount2", 1000f), (c._sceneObject!.Name, c._sceneObject.Transform.LocalPosition.X));
        Assert.Equal((24f, 1f, 10f, 3f), (c.camera!.FieldOfView, c.camera.NearClipPlane, c.camera.FarClipPlane, c.camera.Depth));
        Assert.Same(c.GetRenderTexture(), c.camera.TargetTexture);
        // The pairs read as in use / parked: c is in use for mount and a is parked for hero. No
        // pet line is left, since that camera now counts for mount.
        Assert.Equal("<font color=Color.New(0.9,0.2,0.2)>[ModelTex总数] - 1/1</font>\n"
                     + "<font color=Color.New(0.9,0.9,0.2)>[256x256] - 1/1</font>\n"
                     + "--<font color=Color.New(0.2,0.9,0.2)>[mount] - 1/0</font>\n"
                     + "--<font color=Color.New(0.2,0.9,0.2)>[hero] - 0/1</font>\n", mgr.GetMTInfoString(false));
    }

    [Fact]
    public void Returning_a_camera_twice_or_beyond_the_limit()
    {
        var mgr = UITextureCameraMgr.instance;
        // Eleven cameras meet the limit of 10 for this size: the first ten returned are parked,
        // and the eleventh is destroyed.
        var cams = Enumerable.Range(0, 11).Select(i => mgr.getUITextureCamera("c" + i, 256, 256)).ToList();
        foreach (var c in cams) Assert.True(mgr.destroyCamera(c));
        Step();
        Assert.False(cams[10].IsActive());
        Assert.False(EngineObject.IsAlive(cams[10]._sceneObject));
        using var console = EngineConsole.Capture();
        // cams[0] is already parked, so returning it again is refused with false and a console
        // message.
        Assert.False(mgr.destroyCamera(cams[0]));
        Assert.True(console.Contains("has no manager UITextureCamera UITextureCamera"));
        mgr.Destroy();
        Assert.Equal("<font color=Color.New(0.9,0.2,0.2)>[ModelTex总数] - 0/0</font>\n", mgr.GetMTInfoString(true));
    }

    [Fact]
    public void A_raw_image_shows_the_camera_and_none_hides_it()
    {
        var cam = UITextureCameraMgr.instance.getUITextureCamera("hero", 128, 64);
        var raw = Widget<RawImage>("view", 100, 100);
        cam.setTexture(raw);
        Assert.Same(cam.GetRenderTexture(), raw.Texture);
        cam.setTexture(null);
        Assert.False(cam.IsActive());
        cam.CreatePointLight("light", LightType.Point, Color.White, Vector3.Zero, null!);
        Assert.Equal(LayerMask.GetMask("Model"), cam.camera!.CullingMask);
    }

    /// <summary>
    /// Stores callbacks instead of calling them, so a test can act between the request and the
    /// arrival, for example destroy the holder.
    /// </summary>
    sealed class FakeResources : IUIResourceLoader
    {
        public readonly Dictionary<string, Action<LoadResult>> Pending = new();
        public readonly List<string> Released = new();
        public void GetRes(string filePath, Action<LoadResult> onLoaded) => Pending[filePath] = onLoaded;
        public void DecRes(string filePath) => Released.Add(filePath);
    }

    static SceneObject EffectTemplate()
    {
        var t = SceneObject.CreateTemplate("fx");
        new SceneObject("a", t.Transform).AddComponent<MeshRenderer>();
        // The inactive child makes sure that renderers which are not active get a sorting order as
        // well.
        var inactive = new SceneObject("b", t.Transform);
        inactive.AddComponent<MeshRenderer>();
        inactive.SetActive(false);
        return t;
    }

    (UIBindEffect Bind, Canvas Own, Canvas Parent, FakeResources Res) Bound(int order, int canvasOrder, bool ownCanvas = true)
    {
        // Set before the component exists, so that its requests go to this test's own fake.
        var res = new FakeResources();
        UIBindEffect.Resources = res;
        var parent = Node("panel", Canvas.Transform, 100, 100, 100, 100).SceneObject.AddComponent<Canvas>();
        var go = Node("fxHolder", parent.Transform, 0, 0, 50, 50).SceneObject;
        Canvas? own = null;
        if (ownCanvas) { own = go.AddComponent<Canvas>(); own.SortingOrder = canvasOrder; }
        // The holder is inactive while the component is added, so it becomes active only once path
        // and order are set.
        go.SetActive(false);
        var bind = go.AddComponent<UIBindEffect>();
        bind.effect_path = "effects/glow";
        bind.m_order = order;
        go.SetActive(true);
        return (bind, own!, parent, res);
    }

    static LoadResult Loaded(SceneObject asset) => new("effects/glow", LoadResult.Status.Loaded) { asset = asset, need_cache_res = true };

    public override void Dispose()
    {
        // Resources is static and would otherwise carry the fake into later tests.
        UIBindEffect.Resources = ResMgrResources.Instance;
        base.Dispose();
    }

    /// <summary>
    /// The order is added to that of the holder's canvas: 30 + 1 = 31 and 30 - 3 = 27. For 105 only
    /// 5 is added, giving 35.
    /// </summary>
    [Theory]
    [InlineData(1, 30, 31)]
    [InlineData(105, 30, 35)]
    [InlineData(-3, 30, 27)]
    public void An_effect_arrives_under_its_holder_with_renderers_above_the_canvas(int order, int canvasOrder, int expected)
    {
        var (bind, own, parent, res) = Bound(order, canvasOrder);
        bind.DoStart();
        bind.DoStart();   // a second start before the effect arrived loads nothing more
        Assert.Single(res.Pending);
        res.Pending["effects/glow"](Loaded(EffectTemplate()));
        var renderers = bind.m_effectGo!.GetComponentsInChildren<Renderer>(true);
        Assert.Equal(2, renderers.Length);
        Assert.All(renderers, r => Assert.Equal(expected, r.SortingOrder));
        // Canvases further up are raised in steps of 2: with 30 on the holder, the panel gets 32
        // and the root canvas 34.
        Assert.Equal((canvasOrder, canvasOrder + 2, canvasOrder + 4), (own.SortingOrder, parent.SortingOrder, Canvas.SortingOrder));
        Assert.Equal(LayerMask.NameToLayer("UIMainFront"), bind.m_effectGo.Layer);
        // the asset's cache reference is given back once the instance is made
        Assert.Equal(new[] { "effects/glow" }, res.Released);
    }

    [Fact]
    public void An_order_tool_on_the_holder_decides_the_order_of_everything_below_it()
    {
        // The bind's own order of 1 does not count here: the tool's group order 3 gives 30 + 3 =
        // 33, and 40 + 3 = 43 after the update.
        var (bind, _, _, res) = Bound(1, 30);
        var tool = bind.SceneObject.AddComponent<UIChangeRendererOrderTool>();
        tool.vfx_group_order = 3;
        bind.DoStart();
        res.Pending["effects/glow"](Loaded(EffectTemplate()));
        Assert.All(bind.m_effectGo!.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(33, r.SortingOrder));
        var gone = bind.m_effectGo.GetComponentInChildren<Renderer>()!;
        EngineObject.DestroyImmediate(gone.SceneObject);
        tool.UpdateOrderInLayer(40);   // renderers destroyed since they were collected are skipped
        Assert.All(bind.m_effectGo.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(43, r.SortingOrder));
    }

    [Fact]
    public void A_holder_without_a_canvas_or_gone_before_the_load_does_not_fail()
    {
        // Without a canvas of its own, the holder takes the nearest one above as the base for its
        // order of 2.
        var (bind, _, parent, res) = Bound(2, 0, ownCanvas: false);
        bind.DoStart();
        res.Pending["effects/glow"](Loaded(EffectTemplate()));
        Assert.All(bind.m_effectGo!.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(parent.SortingOrder + 2, r.SortingOrder));

        var (late, _, _, res2) = Bound(1, 5);
        late.DoStart();
        // The load completes after the holder is gone. The callback must not throw, and it must
        // still release the path, or the cache would keep a reference nobody gives back.
        EngineObject.DestroyImmediate(late.SceneObject);
        res2.Pending["effects/glow"](Loaded(EffectTemplate()));
        Assert.Equal(new[] { "effects/glow" }, res2.Released);
    }
}
