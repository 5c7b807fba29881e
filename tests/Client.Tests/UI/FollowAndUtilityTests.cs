/*
 * Exercises a world-following label and a few static UI helpers. Scene builds a tagged main
 * camera, an orthographic UI camera and a Probe, whose OnUpdate override records each visibility
 * result, so the tests can read both the decision and the position. SetTarget is expected to place
 * the label at once, and later frames move it through EngineLoop. The last test needs no scene and
 * checks return values of the helpers.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.UI;

public class FollowAndUtilityTests : UIFixture
{
    sealed class Probe : UIFollowTarget
    {
        public readonly List<bool> Seen = new();
        protected override void OnUpdate(bool isVisible) => Seen.Add(isVisible);
    }

    (Probe Follow, Transform Target, Camera Ui) Scene()
    {
        // The tag is what lets the tests fetch this same camera again through Camera.Main.
        var game = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        game.FieldOfView = 60;
        var ui = new SceneObject("ui camera").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.Transform.Position = new Vector3(1000, 0, 0);
        var target = new SceneObject("hero").Transform;
        var follow = new SceneObject("plate").AddComponent<Probe>();
        follow.uiCamera = ui;
        return (follow, target, ui);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true, true)]
    [InlineData(0f, 0f, -10f, true, false)]     // behind the camera
    [InlineData(1.5f, 0.5f, 10f, true, true)]   // half a view off the right edge still shows
    [InlineData(2.5f, 0.5f, 10f, true, false)]
    [InlineData(2.5f, 0.5f, 10f, false, true)]
    public void A_follow_label_shows_while_the_target_is_in_front_and_near_the_view(float vx, float vy, float depth, bool hideOutside, bool visible)
    {
        var (follow, target, ui) = Scene();
        var game = Camera.Main!;
        target.Position = depth > 0 ? game.ViewportToWorldPoint(new Vector3(vx, vy, depth)) : new Vector3(0, 0, depth);
        follow.disableIfInvisible = hideOutside;
        follow.SetTarget(target);
        // Single also demands that SetTarget runs exactly one update by itself, since no frame has
        // been stepped yet.
        Assert.Equal(visible, follow.Seen.Single());
        // A hidden label is moved to this fixed point rather than deactivated.
        if (!visible) Assert.Equal(new Vector3(-1000, 0, 0), follow.Transform.Position);
        else Assert.Equal(1f, follow.Transform.LocalPosition.Z);
    }

    [Fact]
    public void A_deactivated_target_parks_the_label_and_smoothing_moves_part_of_the_way()
    {
        var (follow, target, _) = Scene();
        target.Position = new Vector3(0, 0, 10);
        follow.SetTarget(target);
        var placed = follow.Transform.Position;
        follow.lerp_value = 5;
        follow.Transform.Position = placed + new Vector3(100, 0, 0);
        EngineLoop.Step(1 / 50f);
        // At lerp_value 5 a frame of 1/50 s covers 5 × 0.02 = 0.1 of the gap, so 90 of the 100
        // units remain.
        Assert.Equal(placed.X + 90, follow.Transform.Position.X, 2);
        target.SceneObject.SetActive(false);
        Step();
        Assert.Equal(new Vector3(-1000, 0, 0), follow.Transform.Position);
        Assert.False(follow.Seen[^1]);
    }

    [Fact]
    public void Change_detecting_setters_report_real_changes_only()
    {
        string? a = null;
        Assert.False(UIUtility.SetClass(ref a, null));
        Assert.True(UIUtility.SetClass(ref a, "x"));
        float f = 1;
        Assert.False(UIUtility.SetStruct(ref f, 1f));
        Assert.True(UIUtility.SetStruct(ref f, 2f));
        Assert.Equal(2f, f);
        var c = Color.White;
        Assert.False(UIUtility.SetColor(ref c, Color.White));
        Assert.Equal(new Color(1, 0, 0.2f, 1), UIUtility.HexToColor("ff0033ff"));
        // Six digits lack the alpha pair, and the helper throws instead of assuming an opaque
        // colour.
        Assert.Throws<FormatException>(() => UIUtility.HexToColor("ff0033"));
        Assert.Same(MaskableGraphicExtendtion.grayMaterial, MaskableGraphicExtendtion.grayMaterial);
    }
}
