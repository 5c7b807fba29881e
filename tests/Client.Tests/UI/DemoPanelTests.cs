/*
 * Runs the demo panel from end to end: it packs the content folder into a temporary directory,
 * loads the panel's bundle, starts WidgetDemo.lua on the instance and then plays a user with a
 * simulated mouse. Results are read from the widgets themselves. The steps build on each other, as
 * the final gold amount includes the earlier click on the tab.
 */
using Client.UI;
using Engine;
using Engine.Content;
using Engine.UI;
using GameEngine.Inline;
using UiWidgets;

namespace Client.Tests.UI;

/// <summary>The demo panel of the content, packed by the packer and driven by its own Lua file.</summary>
public class DemoPanelTests : UIFixture
{
    readonly string _out = Directory.CreateTempSubdirectory("korvo-ui-demo-").FullName;

    public DemoPanelTests() : base(1280, 720) { }

    public override void Dispose()
    {
        // The fixture is torn down before its files are deleted; if one is still in use, the
        // directory is left behind without failing the test.
        base.Dispose();
        try { Directory.Delete(_out, true); } catch (IOException) { }
    }

    [Fact]
    public void The_demo_panel_runs_its_widgets_from_lua()
    {
        string root = TestSupport.ScriptInterfaceFile.ProjectRoot;
        Packer.ContentPacker.Pack(Path.Combine(root, "content"), _out);
        UiComponents.Register();
        var bundle = ContentBundle.LoadFromFile(Path.Combine(_out, "StreamingAssets", "res", "ui_panel_widgetdemo_widgetdemo.assetbundle"))!;
        // the front layer's canvas fits the 750 x 1334 design to the screen's height
        var scaler = Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        // A match of 1 scales by height alone, here 720 / 1334, about 0.54.
        scaler.MatchWidthOrHeight = 1;
        var panel = EngineObject.Instantiate((SceneObject)bundle.LoadMainAsset()!, Canvas.Transform, false);
        Step();
        using var lua = NewLua();
        // The function wrapper turns the table the file returns into the global WidgetDemo.
        lua.DoString("WidgetDemo = (function() " + File.ReadAllText(Path.Combine(root, "content", "lua", "WidgetDemo.lua")) + " end)()");
        lua.DoString("WidgetDemo.OnCreated(Engine.SceneObject.Find('" + panel.Name + "'))");
        Step(150);

        SceneObject Child(string path) => panel.Transform.Find(path)!.SceneObject;
        Assert.Equal("金币 12888", Child("Gold").GetComponent<TextLabel>()!.Text);
        Assert.Equal(0.6f, Child("Radar").GetComponent<UiExt.Radar>()!.GetValue(5));
        var sprites = Child("Chat").GetComponentsInChildren<SpriteGraphic>().Single();
        // Three sprites with four corners each make 12 vertices.
        Assert.Equal(12, sprites.MeshInfo!.Vertices!.Count);   // a smile and two stars
        Assert.Equal("Shop", Child("Chat/Line").GetComponent<InlineText>()!.Links.Single().Name);
        var status = Child("Status").GetComponent<InlineText>()!;

        // Only moves the pointer to the widget; the button is pressed and released separately.
        void Press(string path) { var p = Child(path).Transform.Position; In.MoveMouse(p.X, p.Y); }
        Press("Tabs/Tab1"); In.MouseDown(); Step(); In.MouseUp(); Step();
        Assert.True(Child("Tabs/Tab1").GetComponent<UIToggleGo>()!.go_press!.ActiveSelf);
        Assert.Equal("选中 Tab1，金币 +500", status.Text);

        Press("Item"); In.MouseDown(); Step();
        var item = Child("Item").Transform.Position;
        // Moving 40 to the side with the button down starts the drag before the pointer goes to
        // the slot.
        In.MoveMouse(item.X + 40, item.Y); Step();
        Press("Slot"); Step();
        In.MouseUp(); Step();
        Assert.Equal("放入格子 1 次", status.Text);
        // The label is read after 200 more steps and must show 12888 + 500 = 13388.
        Step(200);
        Assert.Equal("金币 13388", Child("Gold").GetComponent<TextLabel>()!.Text);
    }
}
