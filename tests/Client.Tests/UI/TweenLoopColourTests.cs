/*
 * Runs the tween helpers, the looping components and the colour picker on a fresh engine and
 * checks what they leave behind. Each test builds its objects on the fixture's canvas, starts an
 * effect, advances time with Step and then reads the object or a log filled by callbacks. A step
 * is 1/60 s, so frame counts stand for durations: 30 steps are half a second. The fly-in counter
 * and the finish handler are static in TweenUtils, so the constructor clears them before each
 * test.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using UiExt;

namespace Client.Tests.UI;

public class TweenLoopColourTests : UIFixture
{
    public TweenLoopColourTests()
    {
        // xUnit makes a new instance for each test, so this runs before every one. Both members
        // are static: a count left by an earlier group would make the next group's callback come
        // too early or too late.
        TweenUtils.rectTotal = 0;
        TweenUtils.OnFxFinish = null;
    }

    [Fact]
    public void A_group_of_fly_ins_calls_its_callback_once_on_the_last_arrival_before_that_element_s_own()
    {
        var log = new List<string>();
        TweenUtils.InitMultipleRect(3, () => log.Add("group"));
        for (int i = 0; i < 3; i++)
        {
            // The callbacks run long after the loop, and a for variable is shared by all closures
            // made in it. Without this copy each coin would log "coin3".
            int n = i;
            var rect = Node("coin" + i, Canvas.Transform, 100 * i, 100, 20, 20);
            TweenUtils.MultipleRectTweenPath(rect, new Vector2(400, 500), 10, 30, () => log.Add("coin" + n));
        }
        Step(150);
        // The third arrival brings the counter from 1 to 0, which runs the group callback first
        // and the coin's own callback after it.
        Assert.Equal("coin0|coin1|group|coin2", string.Join("|", log));
        Assert.Equal(0, TweenUtils.rectTotal);

        // more arrivals than announced take the counter below zero; the next group's count adds to it
        TweenUtils.MultipleRectTweenPath(Node("extra", Canvas.Transform, 0, 0, 20, 20), Vector2.Zero, 0, 0, null);
        Step(150);
        // The counter stands at -1 after the extra arrival, so announcing 2 makes it 1 and the
        // single arrival below is enough to reach 0 and call the group back.
        TweenUtils.InitMultipleRect(2, () => log.Add("second group"));
        TweenUtils.MultipleRectTweenPath(Node("next", Canvas.Transform, 0, 0, 20, 20), Vector2.Zero, 0, 0, null);
        Step(150);
        Assert.Equal("second group", log[^1]);
    }

    [Fact]
    public void A_fly_in_ends_at_its_target()
    {
        // the path runs through anchored positions taken as local ones: they agree for anchors at the parent's pivot
        var rect = Node("coin", Canvas.Transform, 100, 100, 20, 20);
        // Node anchors at the bottom-left corner, so the anchors are moved to the centre here and
        // the start position is then set again, measured from there.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(100, 100);
        bool arrived = false;
        TweenUtils.RectTweenPath(rect, new Vector2(300, 200), 15, 40, () => arrived = true);
        Step(120);
        Assert.True(arrived);
        Assert.Equal(new Vector2(300, 200), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(true, 0f, 0f, false, 0f)]
    [InlineData(true, 1f, 0f, true, 1f)]
    [InlineData(true, 0f, 0.2f, false, 0f)]
    [InlineData(false, 0f, 0f, true, 0.5f)]   // no canvas group: untouched
    public void A_canvas_group_fade_shows_the_object_and_hides_it_at_alpha_zero(bool hasGroup, float alpha, float duration, bool active, float endAlpha)
    {
        var go = Node("panel", Canvas.Transform, 0, 0, 10, 10).SceneObject;
        var group = hasGroup ? go.AddComponent<CanvasGroup>() : null;
        // The start value differs from both end values tested, 0 and 1, so a fade that did nothing
        // would fail on the alpha.
        if (group is not null) group.Alpha = 0.5f;
        TweenUtils.TweenFade(go, alpha, duration);
        // Half a second is well past the longest duration in the rows, 0.2 s or 12 frames.
        Step(30);
        Assert.Equal(active, go.ActiveSelf);
        if (group is not null) Assert.Equal(endAlpha, group.Alpha, 3);
    }

    [Fact]
    public void Tween_kill_stops_fly_ins_without_completing_them()
    {
        bool done = false;
        TweenUtils.RectTweenPosition(Node("r", Canvas.Transform, 0, 0, 10, 10), new Vector2(100, 0), () => done = true);
        var values = new List<float>();
        TweenUtils.TweenValue(0, 1, 0.5f, v => values.Add(v));
        // The value tween needs 30 frames for its 0.5 s, so after 5 it is still running when it is
        // killed.
        Step(5);
        TweenUtils.TweenKill();
        Step(60);
        Assert.False(done);
        // One callback for each of the 5 frames: none when the tween was made, and none in the 60
        // frames after the kill.
        Assert.Equal(5, values.Count);
        LocalTween.TO(0, 10, 1);
        Step(30);
        // Half of the one second has passed. The wide range accepts any easing curve but rejects a
        // tween that has not moved or has already ended.
        Assert.InRange(LocalTween.GetChangingValue(), 1, 9.99f);
        LocalTween.FreeTO(false, 0, 0, 0);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void An_image_fade_turns_a_tinted_image_white()
    {
        var img = Widget<Image>("img", 0, 0);
        img.Color = new Color(1, 0, 0, 1);
        TweenUtils.TweenImageFade(img, 0.5f, 0.1f, 1, 0);
        Step(10);
        // The fade takes 6 of the 10 frames. Green and blue rise from 0 to 1 along with the alpha
        // change, so the red tint is lost.
        Assert.Equal(new Color(1, 1, 1, 0.5f), img.Color);
    }

    [Fact]
    public void Looping_alpha_with_no_time_alternates_every_frame_and_resumes_where_it_stopped()
    {
        var img = Widget<Image>("img", 0, 0);
        var loop = img.SceneObject.AddComponent<LoopAlpha>();
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { Step(); seen.Add(img.Color.A); }
        Assert.Equal(new[] { 0f, 1f, 0f, 1f }, seen);

        loop.time = 1;
        // A quarter of the one-second time leaves the alpha between its ends, where a stop and a
        // restart can be told apart from a reset.
        Step(15);
        loop.Stop();
        float kept = img.Color.A;
        Step(10);
        Assert.Equal(kept, img.Color.A);
        loop.ReStart();
        Step();
        Assert.NotEqual(kept, img.Color.A);
    }

    [Fact]
    public void Looping_scale_shrinks_in_ten_frames_and_grows_back_in_ten()
    {
        var go = Node("s", Canvas.Transform, 0, 0, 10, 10).SceneObject;
        go.AddComponent<LoopScale>();
        Step(10);
        // Compared to 4 decimals because the scale is reached through float steps.
        Assert.Equal(0f, go.Transform.LocalScale.X, 4);
        Step(10);
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Looping_position_moves_without_an_image_and_rotation_turns_per_frame()
    {
        var go = Node("p", Canvas.Transform, 0, 0, 10, 10).SceneObject;
        var loop = go.AddComponent<LoopPosition>();
        loop.end = new Vector3(60, 0, 0);
        go.AddComponent<LoopAlpha>();   // no image: does nothing
        go.AddComponent<LoopRotation>();
        Step(30);
        // 30 frames bring x halfway to 60, and the rotation turns 2.5 degrees a frame: 30 × 2.5 =
        // 75.
        Assert.Equal(30f, go.Transform.LocalPosition.X, 2);
        Assert.Equal(75f, go.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// 1/12 is half of the first sixth of the bar, between red and magenta, hence blue 0.5. The row
    /// at -0.3 gives red as 0 does, so positions below the bar clamp; wrapping round to 0.7 would
    /// give a green.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 12, 1f, 0f, 0.5f)]
    [InlineData(0.5f, 0f, 1f, 1f)]
    [InlineData(2f / 3, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(-0.3f, 1f, 0f, 0f)]
    public void The_hue_bar_runs_from_red_through_blue_and_green_back_to_red(float y, float r, float g, float b)
    {
        var c = ColorPick.HueAt(y);
        Assert.Equal((r, g, b), (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3)));
    }

    /// <summary>
    /// Here y counts downwards: 0 is the bright edge and 1 the black one, whatever x is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1f)]
    [InlineData(1f, 0f, 0f, 1f, 1f)]
    [InlineData(0.4f, 1f, 0f, 0f, 0f)]
    public void The_square_runs_from_white_to_the_hue_and_down_to_black(float x, float y, float r, float g, float b)
    {
        var c = ColorPick.SquareAt(new Color(0, 1, 1, 1), x, y);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void A_hue_click_beyond_the_bar_clamps_to_its_end_and_dyes_the_materials()
    {
        var root = Node("picker", Canvas.Transform, 400, 300, 300, 300).SceneObject;
        // The root is inactive while the references are filled in, so the picker first becomes
        // active with its images, marker and material in place.
        root.SetActive(false);
        var pick = root.AddComponent<ColorPick>();
        pick.Saturation = Widget<Image>("sat", 0, 0, 200, 200, root.Transform);
        pick.Hue = Widget<Image>("hue", 0, 0, 20, 200, root.Transform);
        pick.Paint = Widget<Image>("paint", 0, 0, 20, 20, root.Transform);
        pick.Point_Hue = Node("marker", pick.Hue.Transform, 0, 0, 4, 4);
        var mat = new Engine.Rendering.Material(Engine.Rendering.Shader.Create("Model/Dye"));
        pick.Cur_mats = [mat];
        root.SetActive(true);
        Step();
        var click = pick.Hue.SceneObject.AddComponent<ColorPickClick>();
        // The bar is 200 high with its pivot in the middle, so it spans -100 to 100 and a click at
        // 500 must end at 100.
        click.ClickPoint = new Vector3(0, 500, 0);
        pick.OnHueClick(click);
        Assert.Equal(new Vector2(0, 100), pick.Point_Hue.AnchoredPosition);
        Assert.Equal(new Color32(255, 0, 0, 255), pick.currentHue);
        pick.clickPoint = new Vector2(100, 100);   // top-right of the square: the pure hue
        pick.UpdateColor();
        Assert.Equal(new Color(1, 0, 0, 1), pick.Paint.Color);
        Assert.Equal(new Color(1, 0, 0, 1), mat.GetColor("_MainColor"));
        // The generated square texture has one pixel for each unit of the 200 by 200 saturation
        // image.
        Assert.Equal((200, 200), (pick.Saturation_Sprite!.Texture.Width, pick.Saturation_Sprite.Texture.Height));
    }
}
