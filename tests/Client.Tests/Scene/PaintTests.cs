/*
 * Checks how paint points reach the shader through global data: Painter.Paint packs position and
 * brush settings into one Vector4, writes it to a slot of the 1023-entry _PaintDataArray, and
 * publishes how many slots are in use. Painter and Shader keep this state statically, so each test
 * relies on starting with an empty painter. The last test takes the other route, where tagged
 * objects get a PainterCtrl that passes brush settings on to their materials.
 */
using Engine;
using Engine.Rendering;
using GameEngine.Painter;

namespace Client.Tests.Scene;

public class PaintTests : SceneFixture
{
    /// <summary>
    /// The packed value is floor(radius) * 6400 + style * 8 + flag * 2 + not-bit, where erase adds
    /// 2 to the path flag. For 0.5, flag 2, style 799 and isNot that gives 0 + 6392 + 4 + 1 = 6397;
    /// for 10, erase and style 3 it gives 64000 + 24 + 4 = 64028.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0, false, 0, false, 12800f)]
    [InlineData(2.9f, 1, true, 0, false, 12806f)]    // erase with path flag 1: flag 3
    [InlineData(0.5f, 2, false, 799, true, 6397f)]
    [InlineData(10f, 0, true, 3, false, 64028f)]
    public void A_point_packs_radius_flags_style_and_not_bit_without_overlap(float radius, int pathFlag, bool erase, int style, bool isNot, float packed)
    {
        // Index -1 asks for the next free slot, which is 0 here.
        Assert.Equal(0, Painter.Paint(new Vector3(1, 2, 3), radius, -1, pathFlag, erase, style, isNot));
        Vector4 stored = Shader.GetGlobalVectorArray("_PaintDataArray")[0];
        Assert.Equal(new Vector4(1, 2, 3, packed), stored);
        Assert.Equal(1, Shader.GetGlobalInt("_PaintDataArrayCount"));
        Assert.Equal(1023, Shader.GetGlobalVectorArray("_PaintDataArray").Length);
    }

    [Fact]
    public void Auto_indexed_points_fill_1023_slots_then_are_refused_and_reset_starts_again_at_0()
    {
        for (int k = 0; k < 1023; k++) Assert.Equal(k, Painter.Paint(new Vector3(k, 0, 0), 1));
        Assert.Equal(1022, Painter.PathIndex);
        Assert.Equal(-1, Painter.Paint(new Vector3(9, 9, 9), 1));
        Assert.Equal(1023, Shader.GetGlobalInt("_PaintDataArrayCount"));
        // The refused point must not have overwritten the last slot; 6400 is radius 1 with no
        // style or flags.
        Assert.Equal(new Vector4(1022, 0, 0, 6400), Painter.PointAt(1022));
        Painter.Reset();
        Assert.Equal(0, Shader.GetGlobalInt("_PaintDataArrayCount"));
        Assert.Equal(0, Painter.Paint(Vector3.One, 1));
    }

    /// <summary>
    /// The value -2 matters because its neighbour -1 is valid and means automatic indexing.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(1023)]
    [InlineData(5000)]
    public void A_slot_outside_0_to_1022_is_refused_and_nothing_is_stored(int slot)
    {
        Painter.Paint(Vector3.One, 1);
        Assert.Equal(-1, Painter.Paint(new Vector3(7, 7, 7), 3, slot));
        Assert.Equal(0, Painter.PathIndex);
        Assert.DoesNotContain(Shader.GetGlobalVectorArray("_PaintDataArray"), v => v.X == 7);
    }

    [Fact]
    public void An_explicit_slot_above_the_count_is_stored_beyond_it_and_leaves_the_index()
    {
        Assert.Equal(500, Painter.Paint(new Vector3(5, 0, 5), 2, 500));
        // PathIndex follows automatic slots, so it is still -1 after an explicit write.
        Assert.Equal(-1, Painter.PathIndex);
        Assert.Equal(0, Shader.GetGlobalInt("_PaintDataArrayCount"));
        Assert.Equal(5f, Shader.GetGlobalVectorArray("_PaintDataArray")[500].X);
    }

    [Fact]
    public void Objects_with_unreadable_meshes_are_skipped_with_their_warning_and_the_brush_reaches_the_others()
    {
        // Without the warning level switched on, the message asserted below would not be logged.
        SimpleLogger.Instance.CurrentLogLevels |= LogLevel.WARNING;
        var paintable = new SceneObject("ground") { Tag = "Player" };
        paintable.AddComponent<MeshFilter>().SharedMesh = new Mesh { Name = "ground" };
        var r = paintable.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(PainterCtrl.PainterShaderName)!);
        var locked = new SceneObject("rock") { Tag = "Player" };
        locked.AddComponent<MeshFilter>().SharedMesh = new Mesh { Name = "rock", IsReadable = false };
        _ = new SceneObject("bare") { Tag = "Player" };

        Painter.AddPainterCtrlWithTag("Player");
        Painter.AddPainterCtrlWithTag("Player");
        Assert.Equal(2, Painter.canvasList.Count);
        Assert.Null(locked.GetComponent<PainterCtrl>());
        Assert.Contains(SimpleLogger.Instance.GetLogMsg(), l => l.Contains("mesh must be readable 1：rock"));
        var brushTex = new Texture2D(2, 2);
        Painter.InitBrush(new Brush(brushTex, 0.4f, Color.White), 0.75f);
        Step();
        Material m = r.Materials[0]!;
        Assert.Same(brushTex, m.GetTexture("_Brush"));
        Assert.Equal(0.75f, m.GetFloat("_BrushScale"));
        Assert.Equal(new[] { PainterCtrl.COLOR_BLEND_USE_BRUSH }, m.ShaderKeywords);
    }
}
