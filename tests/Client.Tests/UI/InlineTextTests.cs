/*
 * Checks how chat text with bracket tags becomes rich text plus sprite and link records, and how
 * an InlineManager draws the sprites. The constructor builds a manager with atlases 0 and 1, and
 * Text places a line under it so that sprite tags can be resolved. Assigning Text parses the input
 * at once, while link boxes and merged sprite meshes need frames to run first. Tests that read
 * those must therefore call Step before asserting.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.Inline;

namespace Client.Tests.UI;

public class InlineTextTests : UIFixture
{
    readonly InlineManager _manager;

    public InlineTextTests()
    {
        _manager = Widget<InlineManager>("Chat", 400, 300, 600, 200);
        _manager.AddGraphicAsset(Atlas(0, "smile"));
        _manager.AddGraphicAsset(Atlas(1, "star"));
    }

    static SpriteAsset Atlas(int id, string tag)
    {
        var a = DataAsset.Create<SpriteAsset>();
        a.Id = id;
        a.IsStatic = true;
        a.TexSource = new Texture2D(4, 4);
        // A group without frames lets the tests show that a known tag with nothing to draw stays
        // as typed.
        a.ListSpriteGroup.Add(new SpriteInforGroup { Tag = "empty" });
        a.ListSpriteGroup.Add(new SpriteInforGroup
        {
            Tag = tag,
            ListSpriteInfor = { new SpriteInfor { Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)] } },
        });
        return a;
    }

    InlineText Text(string input, float width = 600)
    {
        // Parenting under the manager matters: a line outside one leaves its sprite tags
        // unresolved.
        var t = Widget<InlineText>("line", 0, 0, width, 100, _manager.Transform);
        t.Font = Font.TestFont;
        t.FontSize = 24;
        t.Text = input;
        return t;
    }

    /// <summary>
    /// A negative id marks a link and a non-negative one names an atlas. With no digits the id
    /// counts as 0, even after a minus sign, so [-#smile] is a sprite and not a link.
    /// </summary>
    [Theory]
    [InlineData("Hi [0#smile]!", "Hi <quad size=24 width=1 />!")]
    [InlineData("[0#nosuch] ok", "[0#nosuch] ok")]
    [InlineData("Go to [-7#Shop] now", "Go to <color=blue>[Shop]</color> now")]
    [InlineData("[#smile][-#smile]", "<quad size=24 width=1 /><quad size=24 width=1 />")]
    [InlineData("[0#empty] has no frames", "[0#empty] has no frames")]
    // ids no 32-bit number holds (any player's chat line can carry them) stay as typed
    [InlineData("[99999999999#smile] [-99999999999#Shop] [-2147483648#Shop]", "[99999999999#smile] [-99999999999#Shop] [-2147483648#Shop]")]
    public void Tags_become_quads_and_links_in_the_output_text(string input, string output)
    {
        // The getter returns the converted text, not the string that was assigned.
        Assert.Equal(output, Text(input).Text);
    }

    [Fact]
    public void Sprite_and_link_records_count_vertices_over_all_and_over_visible_characters()
    {
        var sprite = Text("Hi [0#smile]!").Sprites.Single();
        // Each character counts four vertices. "Hi " has three characters, so Index is 3 × 4 = 12,
        // while NewIndex skips the space and gives 2 × 4 = 8.
        Assert.Equal((12, 8, 0, "smile"), (sprite.Index, sprite.NewIndex, sprite.Id, sprite.Tag));
        var link = Text("Go to [-7#Shop] now").Links.Single();
        // "Go to " and the colour tag take 18 characters, so the link starts at 72, and the six of
        // "[Shop]" end it at 72 + 24 - 1 = 95. Counting visible characters only, "Goto" gives 16
        // and the end is 39. The minus sign of the id is dropped.
        Assert.Equal((7, 72, 95, 16, 39, "Shop"), (link.Id, link.StartIndex, link.EndIndex, link.NewStartIndex, link.NewEndIndex, link.Name));
    }

    [Fact]
    public void Tapping_a_link_raises_its_value_and_id()
    {
        var text = Text("Go to [-7#Shop] now");
        var clicks = new List<(string, int)>();
        text.OnHrefClick.AddListener((value, id) => clicks.Add((value, id)));
        Step();
        var box = text.Links.Single().Boxes.Single();
        Vector3 Screen(float x, float y) => text.Transform.TransformPoint(new Vector3(x, y, 0));
        var inside = Screen(box.Center.X, box.Center.Y);
        // A point 30 units past the right edge, on the same line, must add no second click.
        var after = Screen(box.XMax + 30, box.Center.Y);
        text.OnPointerClick(Pointer(inside.X, inside.Y));
        text.OnPointerClick(Pointer(after.X, after.Y));
        Assert.Equal(new[] { ("Shop", 7) }, clicks);
    }

    [Fact]
    public void A_link_that_wraps_gets_a_box_per_line()
    {
        var text = Text("aaaa [-3#bbbbbbbbbbbbbbbbbbbb] c", 200);
        Step();
        Assert.Equal(2, text.Links.Single().Boxes.Count);
    }

    /// <summary>
    /// Four vertices make one sprite quad, and a graphic that has no mesh yet counts as zero.
    /// </summary>
    static int Quads(SpriteGraphic g) => (g.MeshInfo?.Vertices?.Count ?? 0) / 4;

    [Fact]
    public void Sprites_follow_the_text_and_leave_no_ghosts_when_it_changes()
    {
        // Each added atlas has its own SpriteGraphic, in the order of adding: index 0 draws smile
        // and index 1 star.
        var graphics = _manager.GetComponentsInChildren<SpriteGraphic>();
        var text = Text("[0#smile] and [1#star][1#star]");
        Step();
        Assert.Equal((1, 2), (Quads(graphics[0]), Quads(graphics[1])));

        text.Text = "only [1#star]";
        Step(2);  // the text reports in the canvas update, the manager merges in the next frame
        Assert.Equal((0, 1), (Quads(graphics[0]), Quads(graphics[1])));

        // Disabling must withdraw the quads, and enabling must bring them back without the text
        // being assigned again.
        text.Enabled = false;
        Step(2);
        Assert.Equal(0, Quads(graphics[1]));
        text.Enabled = true;
        Step(2);
        Assert.Equal(1, Quads(graphics[1]));

        text.Text = "no sprites";
        Step(2);
        Assert.Equal((0, 0), (Quads(graphics[0]), Quads(graphics[1])));
    }

    [Fact]
    public void A_text_without_a_manager_keeps_sprite_tags_but_still_makes_links()
    {
        var t = Widget<InlineText>("loose", 100, 100, 400, 100);
        t.Font = Font.TestFont;
        t.Text = "[0#smile] [-2#Go]";
        Assert.Equal("[0#smile] <color=blue>[Go]</color>", t.Text);
    }

    [Fact]
    public void An_atlas_added_to_an_enabled_manager_can_be_used_at_once()
    {
        // The frame makes sure the manager is already running when the atlas arrives. The text
        // that uses it is then parsed with no further frame.
        Step();
        _manager.AddGraphicAsset(Atlas(5, "late"));
        Assert.Equal("<quad size=24 width=1 />", Text("[5#late]").Text);
    }
}

/// <summary>
/// Covers repeated and empty input with a manager of its own, whose single atlas keeps its default
/// Id and is still found by [0#smile].
/// </summary>
public class InlineTextRebuildTests : UIFixture
{
    [Fact]
    public void Setting_the_same_input_again_keeps_the_records_and_an_empty_text_clears_them()
    {
        var manager = Widget<InlineManager>("Chat", 400, 300, 600, 200);
        var atlas = DataAsset.Create<SpriteAsset>();
        atlas.ListSpriteGroup.Add(new SpriteInforGroup { Tag = "smile", ListSpriteInfor = { new SpriteInfor() } });
        manager.AddGraphicAsset(atlas);
        var text = Widget<InlineText>("line", 0, 0, 600, 100, manager.Transform);
        text.Text = "a [0#smile]";
        var first = text.Sprites.Single();
        text.Text = "a [0#smile]";
        // The same record instance shows that equal input is not parsed into new records.
        Assert.Same(first, text.Sprites.Single());
        text.Text = "";
        Assert.Equal(("", 0), (text.Text, text.Sprites.Count));
    }
}
