using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>How the canvas walk lays out shaped masks for backends with a stencil (the pixels are checked in the window tests).</summary>
public class StencilMaskWalkTests : UIFixture
{
    static Sprite Round()
    {
        var t = new Texture2D(4, 4);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void Shaped_masks_mark_a_level_each_and_the_last_graphic_beneath_takes_the_marks_back_innermost_first()
    {
        var canvas = NewCanvas();
        var outer = Widget<Image>("outer", canvas.Transform, 0, 0, 100, 100);
        outer.Sprite = Round();
        outer.SceneObject.AddComponent<Mask>();
        var inner = Widget<Image>("inner", outer.Transform, 0, 0, 50, 50);
        inner.Sprite = Round();
        inner.SceneObject.AddComponent<Mask>();
        var leaf = Widget<Image>("leaf", inner.Transform, 0, 0, 10, 10);
        var plain = Widget<Image>("plain", canvas.Transform, 0, 0, 40, 40); // a rectangle: the scissor alone
        plain.SceneObject.AddComponent<Mask>();
        var underPlain = Widget<Image>("underPlain", plain.Transform, 0, 0, 10, 10);
        var clip = Widget<Image>("clip", canvas.Transform, 0, 0, 40, 40);
        clip.Sprite = Round();
        clip.SceneObject.AddComponent<RectClipMask>();
        var underClip = Widget<Image>("underClip", clip.Transform, 0, 0, 10, 10);
        Step();

        Assert.Equal((1, 2, 0), (outer.StencilWrite, inner.StencilWrite, leaf.StencilWrite));
        Assert.Equal(new Graphic[] { inner, outer }, leaf.StencilPops);
        Assert.Empty(outer.StencilPops);
        Assert.Equal((0, 0), (plain.StencilWrite, clip.StencilWrite));
        Assert.Empty(underPlain.StencilPops);
        Assert.NotNull(underPlain.ClipRect); // rectangles keep their scissor
        Assert.NotNull(underClip.ClipRect);

        EngineObject.Destroy(leaf.SceneObject);
        Step();
        Assert.Equal(new Graphic[] { inner, outer }, inner.StencilPops); // with nothing beneath, a mask takes its own mark back
    }
}
