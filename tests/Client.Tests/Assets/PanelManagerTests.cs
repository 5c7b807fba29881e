/*
 * Checks the UI root's three layers and the panel manager, which clones panels from packed
 * templates onto them. BuildUiRoot makes the canvases, scalers and cameras in code, and
 * PackedPanels adds a "Hello" template and starts the manager on top. A first CreatePanel loads
 * over several frames, so tests step until the panel is open; later ones use the cached template
 * and finish inside the call. Closing destroys the clone but leaves the template cached, and the
 * tests follow that through the reference count. The last tests cover the colour, layer and grey
 * material helpers.
 */
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using GameEngine.LoadSys;
using Korvo;

namespace Client.Tests.Assets;

/// <summary>The UI root with its three layers, and the panel manager opening and closing panels from packed templates.</summary>
public class PanelManagerTests : AssetTest
{
    const string PanelKey = "ui/panel/hello/hello.assetbundle";

    /// <summary>The UI root as the main scene authors it: three canvases with scalers and cameras, and UIConfig.</summary>
    internal static UIConfig BuildUiRoot()
    {
        var root = new SceneObject(UIConfig.RootName) { Tag = UIConfig.RootTag };
        var config = root.AddComponent<UIConfig>();
        (Transform, Camera, Canvas) Layer(string canvasName, string cameraName)
        {
            var canvas = new SceneObject(canvasName, root.Transform);
            var c = canvas.AddComponent<Canvas>();
            // The starting value 0.5 is neither of the results the fit test expects, so that test
            // only passes if the panel manager sets it.
            canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            var cam = new SceneObject(cameraName, canvas.Transform).AddComponent<Camera>();
            return (canvas.Transform, cam, c);
        }
        (config.ui_canvas_main_back, config.camera_canvas_main_back, config.canvas_main_back) = Layer("UICanvas_main_back", "Camera_main_back");
        (config.ui_canvas_main_front, config.camera_canvas_main_front, config.canvas_main_front) = Layer("UICanvas_main_front", "Camera_main_front");
        (config.ui_canvas_transitions, config.camera_canvas_transitions, config.canvas_transitions) = Layer("UICanvas_Transitions", "Camera_Transitions");
        return config;
    }

    /// <summary>
    /// The scene object with the facade's game manager name is made before the manager is added.
    /// The UI root is left to the caller, since the grey material test does without it.
    /// </summary>
    PanelManager Panels()
    {
        _ = new SceneObject(Korvo.Facade.GameManagerObjectName);
        return Facade.AddManager<PanelManager>(ManagerName.Panel, 0);
    }

    PanelManager PackedPanels()
    {
        // One child is active and one inactive, so a test can see which of them a layer change
        // reaches.
        Bundle("UI/Panel/Hello/Hello.assetbundle", """[ { "name": "Hello", "kind": "template", "file": "t.json" } ]""", null, false,
            ("t.json", """{ "name": "Hello", "children": [ { "name": "Label" }, { "name": "Hidden", "active": false } ] }"""u8.ToArray()));
        PackAndInit();
        // The root must exist before the panel manager is added, because the tests use the
        // manager's m_config right after.
        BuildUiRoot();
        return Panels();
    }

    /// <summary>
    /// Height over width is about 2.17 in the first row, which fits the width (0). The others are
    /// about 1.778, 1.779 and 1.33 and fit the height (1), so the small gap between the second and
    /// third rows must not change the result.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(750, 1334, 1f)]
    [InlineData(1536, 2048, 1f)]
    public void TheCanvasesFitTheirWidthOnlyOnScreensTallerThanTheDesign(int width, int height, float match)
    {
        // The size is set before the manager starts, since no frame is stepped before the scalers
        // are read.
        Screen.Width = width;
        Screen.Height = height;
        var config = BuildUiRoot();
        Panels();
        foreach (var t in new[] { config.ui_canvas_main_back!, config.ui_canvas_main_front!, config.ui_canvas_transitions! })
            Assert.Equal(match, t.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void APanelOpensOnTheFrontLayerAndReopensFromTheCacheWithoutReferencesGoingBelowZero()
    {
        var panels = PackedPanels();
        var config = panels.m_config!;
        panels.CreatePanel("Hello");
        // The flag is set as soon as the panel is asked for, while its template is still loading.
        Assert.True(panels.creatingPanels["Hello"]);
        StepUntil(() => panels.GetOpenPanel("Hello") != null);

        var open = panels.GetOpenPanel("Hello")!;
        Assert.Same(config.ui_canvas_main_front, open.Transform.Parent);
        Assert.Equal(9, open.Layer);
        Assert.Equal(9, open.Transform.Find("Label")!.SceneObject.Layer);
        // Child 1 is "Hidden"; being inactive, it keeps layer 0 while the panel and its label move
        // to 9.
        Assert.Equal(0, open.Transform.GetChild(1).SceneObject.Layer);
        var result = Cached(PanelKey)!;
        Assert.Equal(1, result.cacheRefCount);

        panels.ClosePanel("Hello");
        Assert.False(EngineObject.IsAlive(open));
        Assert.Equal(0, result.cacheRefCount);
        // The template is cached, so the panel is there without stepping. Depth 2 puts it on the
        // transitions canvas and on layer 10.
        panels.CreatePanel("Hello", null, 2);
        Assert.Same(config.ui_canvas_transitions, panels.GetOpenPanel("Hello")!.Transform.Parent);
        Assert.Equal(10, panels.GetOpenPanel("Hello")!.Layer);
        panels.ClosePanel("Hello");
        // A second close finds no open panel and must leave the count at 0, not -1.
        panels.ClosePanel("Hello");
        Assert.Equal(0, result.cacheRefCount);
    }

    [Fact]
    public void OpeningAnOpenPanelAgainReplacesItAndClosingAPendingOneCachesTheTemplateOnly()
    {
        var panels = PackedPanels();
        panels.CreatePanel("Hello");
        // The panel is closed while its template is still loading: the load goes on and is cached
        // with one reference, but no clone is made.
        panels.ClosePanel("Hello");
        StepUntil(() => panels.GetCacheUI("Hello", out _));
        Assert.Null(panels.GetOpenPanel("Hello"));
        Assert.Equal(1, Cached(PanelKey)!.cacheRefCount);

        panels.CreatePanel("Hello", null, 0);
        var first = panels.GetOpenPanel("Hello")!;
        Assert.Same(panels.m_config!.ui_canvas_main_back, first.Transform.Parent);
        panels.CreatePanel("Hello");
        Assert.False(EngineObject.IsAlive(first));
        var config = panels.m_config;
        // The first clone stood on the back canvas and its replacement on the front one, so both
        // are counted to show that only one is left.
        int clones = 0;
        foreach (var canvas in new[] { config.ui_canvas_main_back!, config.ui_canvas_main_front! })
            for (int i = 0; i < canvas.ChildCount; i++) clones += canvas.GetChild(i).SceneObject.Name.StartsWith("Hello") ? 1 : 0;
        Assert.Equal(1, clones);
        // The count was 1 after the load and is 0 now although a panel is open: opening from the
        // cache left no reference behind, and replacing the first clone gave the load's one back.
        Assert.Equal(0, Cached(PanelKey)!.cacheRefCount);
    }

    [Fact]
    public void ADepthOutsideTheLayersMakesThePanelAtTheTopLevelOnTheFrontLayer()
    {
        var panels = PackedPanels();
        // No canvas has depth 7, so the clone gets no parent and an error is logged, yet it still
        // takes layer 9 as on the front layer.
        panels.CreatePanel("Hello", null, 7);
        StepUntil(() => panels.GetOpenPanel("Hello") != null);
        Assert.Null(panels.GetOpenPanel("Hello")!.Transform.Parent);
        Assert.Equal(9, panels.GetOpenPanel("Hello")!.Layer);
        Assert.True(Console.Contains("get GetCanvasGo error depth:7"));
        Assert.Null(panels.GetCanvasCamera(3));
        Assert.True(Console.Contains("get GetCanvasCamera error depth:3"));
        Assert.Same(panels.m_config!.camera_canvas_main_front, panels.GetCanvasCamera());
    }

    [Fact]
    public void AFailedTemplateLoadOnlyClearsThePendingFlag()
    {
        var panels = PackedPanels();
        panels.CreatePanel("Missing");
        // The entry stays in the dictionary and turns false, so a failed load no longer counts as
        // pending.
        StepUntil(() => !panels.creatingPanels["Missing"]);
        Assert.Null(panels.GetOpenPanel("Missing"));
    }

    [Fact]
    public void UIConfigAnswersPerLayerKeepsItsRootAcrossLoadsAndLogsOtherDepths()
    {
        var config = BuildUiRoot();
        Assert.Same(config.camera_canvas_main_front, config.GetCanvasCamera(EUIDepth.MainFront));
        Assert.Same(SceneObject.Find("[UIRoot]/UICanvas_main_front/Camera_main_front")!.GetComponent<Camera>(), config.GetCanvasCamera(EUIDepth.MainFront));
        Assert.Same(config.canvas_transitions, config.GetCanvasComponent(EUIDepth.Transitions));
        // The values -1 and 3 lie just outside the accepted depths, one on each side; they return
        // null and log a line.
        Assert.Null(config.GetCanvasComponent((EUIDepth)(-1)));
        Assert.Null(config.GetCanvasTran((EUIDepth)3));
        Assert.True(Console.Contains("get GetCanvasComponent error depth:-1"));
        Assert.True(Console.Contains("get GetCanvasGo error depth:3"));

        // Loading another scene would normally remove the objects of the current one, so finding
        // the root by its tag afterwards shows that it survives.
        SceneManager.Register("other", _ => { var other = new SceneObject("Other"); });
        SceneManager.LoadScene("other");
        Step();
        Assert.NotNull(SceneObject.FindWithTag("UIRoot")!.GetComponent<UIConfig>());
    }

    /// <summary>
    /// The "#" is optional, and without alpha digits the alpha is 1. Each pair is divided by 255,
    /// so 33 hex is 51 and gives 0.2. In the last row a seventh digit alone makes no alpha and is
    /// ignored.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Colours => new()
    {
        { "#FF000080", 1, 0, 0, 128 / 255f },
        { "00FF00", 0, 1, 0, 1 },
        { "#336699", 0.2f, 0.4f, 0.6f, 1 },
        { "336699AB", 0.2f, 0.4f, 0.6f, 0xAB / 255f },
        { "#3366991", 0.2f, 0.4f, 0.6f, 1 },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void HexToColorReadsSixOrEightDigits(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), PanelManager.HexToColor(hex));

    /// <summary>
    /// Five digits are too few for three pairs, and "GG" is long enough but not hexadecimal; both
    /// end in a FormatException.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("GG0000")]
    public void HexToColorRefusesShortOrNonHexText(string hex) => Assert.Throws<FormatException>(() => PanelManager.HexToColor(hex));

    [Fact]
    public void SetLayerByTransformReachesDirectChildrenByObjectEveryActiveDescendant()
    {
        var root = new SceneObject("R");
        var child = new SceneObject("C", root.Transform);
        var grand = new SceneObject("G", child.Transform);
        var hidden = new SceneObject("H", root.Transform);
        hidden.SetActive(false);

        // The Transform overload goes one level down and includes inactive children, so the
        // grandchild keeps 0 and the hidden child gets 12.
        PanelManager.SetLayer(root.Transform, 12);
        Assert.Equal([12, 12, 0, 12], new[] { root.Layer, child.Layer, grand.Layer, hidden.Layer });
        // The object overload takes a layer name, here layer 8, and goes all the way down but
        // skips inactive objects. The hidden child therefore keeps the 12 from the call before.
        PanelManager.SetLayer(root, "UIMainBack");
        Assert.Equal([8, 8, 8, 12], new[] { root.Layer, child.Layer, grand.Layer, hidden.Layer });
    }

    [Fact]
    public void TheGreyMaterialIsMadeOnceFromItsShader()
    {
        var panels = Panels();
        // Reading the property twice must give the same object, so the material is not made anew
        // on each access.
        Assert.Same(panels.UIGrayMaterial, panels.UIGrayMaterial);
        Assert.Equal(PanelManager.GrayShaderName, panels.UIGrayMaterial.Shader.Name);
    }
}
