using System.Text;
using Engine.Content;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>UI nodes keep their anchored layout when cloned under, or moved to, a parent of another size.</summary>
public class ReparentTests : UIFixture
{
    // A 300 × 200 card anchored 10 units in from its parent's top-right corner, with a 40 × 20 part 5 units
    // in from each of its corners (TL also carries a stale position, which its anchored position overrides)
    // and a part stretched over it inset by 2.
    const string CardJson = """
    {
      "name": "Card",
      "components": [
        { "type": "UITransform", "fields": { "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "SizeDelta": [300, 200], "AnchoredPosition": [-10, -10] } }
      ],
      "children": [
        { "name": "TL", "position": [100, 100, 0], "components": [ { "type": "UITransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [40, 20], "AnchoredPosition": [5, -5] } } ] },
        { "name": "TR", "components": [ { "type": "UITransform", "fields": { "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "SizeDelta": [40, 20], "AnchoredPosition": [-5, -5] } } ] },
        { "name": "BL", "components": [ { "type": "UITransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [40, 20], "AnchoredPosition": [5, 5] } } ] },
        { "name": "BR", "components": [ { "type": "UITransform", "fields": { "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "SizeDelta": [40, 20], "AnchoredPosition": [-5, 5] } } ] },
        { "name": "Fill", "components": [ { "type": "UITransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-4, -4] } } ] }
      ]
    }
    """;

    // Expected bottom-left corner of each part, from the canvas's top-right corner, and its size.
    static readonly (string Path, float Dx, float Dy, float W, float H)[] Expected =
    [
        ("", -310, -210, 300, 200),
        ("TL", -305, -35, 40, 20),
        ("TR", -55, -35, 40, 20),
        ("BL", -305, -205, 40, 20),
        ("BR", -55, -205, 40, 20),
        ("Fill", -308, -208, 296, 196),
    ];

    static SceneObject CardTemplate() =>
        new ObjectBuilder(null, "test").BuildTemplate(ContentJson.ReadTemplate(Encoding.UTF8.GetBytes(CardJson)));

    static void AssertLaidOutFromTopRight(Transform card, UITransform parent)
    {
        var corners = new Vector3[4];
        parent.GetWorldCorners(corners);
        var topRight = corners[2];
        foreach (var (path, dx, dy, w, h) in Expected)
        {
            var part = (UITransform)(path.Length == 0 ? card : card.Find(path)!);
            part.GetWorldCorners(corners);
            Assert.True(Near(corners[0], topRight + new Vector3(dx, dy, 0)), $"{path}: bottom-left {corners[0]}, expected {topRight + new Vector3(dx, dy, 0)}");
            Assert.True(Near(corners[2] - corners[0], new Vector3(w, h, 0)), $"{path}: size {corners[2] - corners[0]}");
        }
    }

    static bool Near(Vector3 a, Vector3 b) => (a - b).Magnitude < 1e-3f;

    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, false)]
    [InlineData(600, 1000, true)]   // cloned unparented, then moved under the canvas keeping its local layout
    [InlineData(1334, 750, true)]
    public void A_template_cloned_under_a_canvas_lands_where_its_anchors_say(int w, int h, bool setParentAfter)
    {
        Screen.Width = w; Screen.Height = h;
        var canvas = NewCanvas();
        Step();
        var template = CardTemplate();
        var card = setParentAfter ? EngineObject.Instantiate(template) : EngineObject.Instantiate(template, canvas.Transform, false);
        if (setParentAfter) card.Transform.SetParent(canvas.Transform, false);
        AssertLaidOutFromTopRight(card.Transform, canvas.UITransform);
        Assert.Equal(new Vector2(-10, -10), ((UITransform)card.Transform).AnchoredPosition);

        // the canvas follows a new screen size and the card stays at its corner
        Screen.Width = w / 2; Screen.Height = h / 2;
        Step();
        AssertLaidOutFromTopRight(card.Transform, canvas.UITransform);
    }

    [Fact]
    public void Moving_a_node_between_parents_keeps_its_anchors_or_its_world_place()
    {
        var canvas = NewCanvas();
        Step();
        var small = Node("small", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(-100, 0));
        var big = Node("big", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 300), new Vector2(150, 50));
        var card = EngineObject.Instantiate(CardTemplate(), small, false);
        AssertLaidOutFromTopRight(card.Transform, small);

        card.Transform.SetParent(big, false);          // anchored layout kept: now at big's top-right corner
        AssertLaidOutFromTopRight(card.Transform, big);

        var ui = (UITransform)card.Transform;
        var before = new Vector3[4];
        ui.GetWorldCorners(before);
        card.Transform.SetParent(small, true);         // world place kept, anchored position measured against small
        var after = new Vector3[4];
        ui.GetWorldCorners(after);
        Assert.True(Near(before[0], after[0]) && Near(before[2], after[2]), $"moved from {before[0]} to {after[0]}");
        Assert.Equal(new Vector2(340, 140), ui.AnchoredPosition); // big's top-right (350, 200) less 10, from small's (0, 50)
    }
}
