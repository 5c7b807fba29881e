/*
 * Checks components that restyle or move UI objects in response to a toggle, a world position,
 * time or an asset. Those that read their fields on waking are added to an inactive object, filled
 * in and then activated, and the assertions rely on that order. Toggle changes take effect at
 * once, whereas the follower and the alpha flash are driven by stepped frames.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.UI;

public class StyleAndFollowTests : UIFixture
{
    [Fact]
    public void A_multiple_style_toggle_shrinks_and_fades_when_off_and_grows_when_on()
    {
        var go = Widget<Image>("tab", 400, 300, 120, 200).SceneObject;
        var toggle = go.AddComponent<Toggle>();
        var content = Widget<Image>("content", 0, 0, 50, 50, go.Transform);
        var label = Widget<TextLabel>("label", 0, 0, 50, 20, go.Transform);
        // Adding the effect to an active object would wake it before content_image and the effect
        // type are set.
        go.SetActive(false);
        var fx = go.AddComponent<ToggleEffect>();
        fx.content_image = content;
        fx.m_effect_type = EToggleEffectType.VERTICAL_MULTIPL;
        go.SetActive(true);
        toggle.IsOn = false;
        // Switched off, the 120 by 200 tab shrinks to 0.9 of its width and 0.82 of its height: 108
        // by 164.
        Assert.Equal((new Vector2(108, 164), 0.8f, 0.39f, 24), (fx.Transform is UITransform u ? u.SizeDelta : default, content.Transform.LocalScale.X, content.Color.A, label.FontSize));
        Assert.Equal(ToggleEffect.deseleced_label_color, label.Color);
        toggle.IsOn = true;
        // Both sides become 1.2 times the starting size, 144 by 240. The factor applies to that
        // size and not to the shrunken one, which would give 129.6 wide, so repeated switching
        // does not drift.
        Assert.Equal((new Vector2(144, 240), 1f, 30), (((UITransform)fx.Transform).SizeDelta, content.Transform.LocalScale.X, label.FontSize));
        Assert.Equal(new Color(0x4d / 255f, 0x8b / 255f, 0xad / 255f, 1), ToggleEffect.selected_image_color);
    }

    [Theory]
    [InlineData(true, false, true)]    // inside an active group only a switch to on is mirrored
    [InlineData(false, false, false)]  // with the group inactive a switch to off is mirrored too
    public void A_mirrored_toggle_follows_its_source(bool groupActive, bool switchTo, bool mirrored)
    {
        var groupGo = Widget<Image>("group", 100, 100).SceneObject;
        var group = groupGo.AddComponent<ToggleGroup>();
        var source = Widget<Image>("source", 0, 0, 10, 10, groupGo.Transform).SceneObject;
        var toggle = source.AddComponent<Toggle>();
        toggle.Group = group;
        var shown = Widget<Image>("shown", 0, 0).SceneObject;
        var hidden = Widget<Image>("hidden", 0, 0).SceneObject;
        var target = Widget<Image>("target", 300, 300).SceneObject.AddComponent<Toggle>();
        source.SetActive(false);
        var ex = source.AddComponent<ToggleEx>();
        ex.targetObj = [shown];
        ex.nomalObj = [hidden];
        ex.targetToggle = target;
        source.SetActive(true);
        toggle.IsOn = true;
        Assert.True(target.IsOn);
        Assert.Equal((true, false), (shown.ActiveSelf, hidden.ActiveSelf));
        // The source is moved out first because deactivating its parent would deactivate it too,
        // and only the group is meant to be inactive.
        if (!groupActive) { source.Transform.SetParent(Canvas.Transform, false); groupGo.SetActive(false); }
        // Without this the group would keep its last active toggle on and the switch to off would
        // not take effect.
        group.AllowSwitchOff = true;
        toggle.IsOn = switchTo;
        Assert.Equal(mirrored, target.IsOn);
        // The source's own objects follow it in both cases, even when the target toggle is left
        // on.
        Assert.Equal((false, true), (shown.ActiveSelf, hidden.ActiveSelf));
    }

    /// <summary>
    /// The borders count as inside: 800 and 600 still show, 801 and -1 do not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(800f, 600f, true)]
    [InlineData(801f, 300f, false)]
    [InlineData(-1f, 300f, false)]
    public void A_screen_follow_label_shows_only_inside_the_screen(float x, float y, bool active)
    {
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        cam.Orthographic = true;
        // A half height of 300 around (400, 300) makes one world unit one pixel, so the test's
        // coordinates can be read as screen positions.
        cam.OrthographicSize = 300;
        cam.Transform.Position = new Vector3(400, 300, -10);
        var label = Widget<Image>("plate", 0, 0, 10, 10);
        var follower = new SceneObject("npc").AddComponent<UIFollow>();
        follower.SetTarget(label.SceneObject);
        follower.Offset = new Vector2(5, 7);
        follower.Transform.Position = new Vector3(x, y, 0);
        Step();
        Assert.Equal(active, label.SceneObject.ActiveSelf);
        // The offset position is written for hidden labels too: at x = 801 the label is inactive
        // but stands at 806.
        Assert.Equal(x + 5, label.Transform.Position.X, 2);
    }

    [Fact]
    public void Alpha_flash_starts_at_zero_and_swings_between_its_bounds()
    {
        var img = Widget<Image>("flash", 0, 0);
        img.SceneObject.AddComponent<AlphaFlash>();
        var seen = new List<float>();
        for (int i = 0; i < 130; i++) { EngineLoop.Step(1 / 60f); seen.Add(img.Color.A); }
        // The value may pass a bound by up to one frame's step of 1/60 before it turns, hence the
        // margin here and at the lower end.
        Assert.InRange(seen.Max(), 1f, 1f + 1 / 60f + 1e-4f);
        Assert.True(seen[^1] < seen[70]);   // falling again after the top
        Assert.True(seen.Min() >= -1 / 60f - 1e-4f);
    }

    [Fact]
    public void An_animated_atlas_gets_its_own_material_with_the_frame_values()
    {
        var g = Widget<SpriteGraphic>("emoji", 0, 0);
        // Without an atlas there is no material of its own. The getter supplies one once an asset
        // is set.
        Assert.Null(g.material);
        g.m_spriteAsset = DataAsset.Create<SpriteAsset>();
        g.m_spriteAsset.Column = 4;
        var m = g.material!;
        Assert.Equal(("Hidden/UI/Emoji", true, 4f, 10f), (m.Shader.Name, m.IsKeywordEnabled("EMOJI_ANIMATION"), m.GetFloat("_CellAmount"), m.GetFloat("_Speed")));
        // This asset has no source texture, so the graphic falls back to the white one.
        Assert.Same(Texture2D.WhiteTexture, g.mainTexture);
    }
}
