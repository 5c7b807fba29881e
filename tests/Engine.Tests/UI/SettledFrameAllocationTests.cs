using Engine.UI;

namespace Engine.Tests.UI;

public class SettledFrameAllocationTests : UIFixture
{
    public SettledFrameAllocationTests() : base(1280, 720) { }

    /// <summary>Writes an equal (but not the same) string into its label every frame, as number rollers do once settled.</summary>
    sealed class SameTextWriter : Behaviour
    {
        public TextLabel? Label;
        public string Value = "";
        protected internal override void Update() => Label!.Text = Value;
    }

    [Fact]
    public void A_settled_canvas_of_labels_steps_without_allocating()
    {
        // the scripted input source is not under test here: frames sample no input
        Input.Source = null;
        var canvas = NewCanvas();
        for (int i = 0; i < 100; i++)
        {
            var label = Widget<TextLabel>("n" + i, canvas.Transform, 10, 7 * i, 120, 20);
            label.Text = "10";
            var writer = label.SceneObject.AddComponent<SameTextWriter>();
            writer.Label = label;
            writer.Value = new string(['1', '0']);
        }
        for (int i = 0; i < 10; i++) EngineLoop.Step(1f / 60f);
        var label0 = canvas.DrawList[0];
        int version = label0.GeometryVersion;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) EngineLoop.Step(1f / 60f);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;

        Assert.Equal(0, perFrame);
        Assert.Equal(100, canvas.DrawList.Count);
        Assert.Equal(version, label0.GeometryVersion);   // equal text is not rebuilt
    }
}
