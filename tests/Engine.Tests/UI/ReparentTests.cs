using System.Text;
using Engine.Content;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>UI nodes keep their anchored layout when cloned under, or moved to, a parent of another size.</summary>
public class ReparentTests : UIFixture
{
    // A card with its pivot at its top-right corner, 10 units in from its parent's top-right corner: 300 × 200
    // when anchored to that corner, or stretched over the parent inset by 10 on every side. It has a
    // 40 × 20 part 5 units in from each of its corners (TL also carries a stale position, which its
    // anchored position overrides) and a part stretched over it inset by 2.
    const string CardJson = """
    {
      "name": "Card",
      "components": [
        { "type": "UITransform", "fields": { "AnchorMin": [MIN], "AnchorMax": [1, 1], "Pivot": [1, 1], "SizeDelta": [SIZE], "AnchoredPosition": [-10, -10] } }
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

    static SceneObject CardTemplate(bool stretched) => new ObjectBuilder(null, "test").BuildTemplate(ContentJson.ReadTemplate(Encoding.UTF8.GetBytes(
        CardJson.Replace("MIN", stretched ? "0, 0" : "1, 1").Replace("SIZE", stretched ? "-20, -20" : "300, 200"))));

    /// <summary>The card's world rectangle from its parent's, then each part's from the card's.</summary>
    static void AssertLaidOut(Transform card, UITransform parent, bool stretched)
    {
        var (pMin, pMax) = WorldRect(parent);
        var (cMin, cMax) = WorldRect((UITransform)card);
        var cardMin = stretched ? pMin + new Vector2(10, 10) : pMax - new Vector2(310, 210);
        var cardMax = pMax - new Vector2(10, 10);
        Assert.True(Near(cMin, cardMin) && Near(cMax, cardMax), $"card at {cMin}..{cMax}, expected {cardMin}..{cardMax}");
        var parts = new (string Path, Vector2 Min, Vector2 Max)[]
        {
            ("TL", new(cMin.X + 5, cMax.Y - 25), new(cMin.X + 45, cMax.Y - 5)),
            ("TR", new(cMax.X - 45, cMax.Y - 25), new(cMax.X - 5, cMax.Y - 5)),
            ("BL", new(cMin.X + 5, cMin.Y + 5), new(cMin.X + 45, cMin.Y + 25)),
            ("BR", new(cMax.X - 45, cMin.Y + 5), new(cMax.X - 5, cMin.Y + 25)),
            ("Fill", cMin + new Vector2(2, 2), cMax - new Vector2(2, 2)),
        };
        foreach (var (path, min, max) in parts)
        {
            var (a, b) = WorldRect((UITransform)card.Find(path)!);
            Assert.True(Near(a, min) && Near(b, max), $"{path} at {a}..{b}, expected {min}..{max}");
        }
    }

    static (Vector2 Min, Vector2 Max) WorldRect(UITransform t)
    {
        var corners = new Vector3[4];
        t.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    static bool Near(Vector2 a, Vector2 b) => (a - b).Magnitude < 1e-3f;

    [Theory]
    [InlineData(800, 600, false, false)]
    [InlineData(1280, 720, false, false)]
    [InlineData(1280, 720, true, false)]
    [InlineData(600, 1000, false, true)]   // cloned unparented, then moved under the canvas keeping its local layout
    [InlineData(1334, 750, true, true)]
    public void A_template_cloned_under_a_canvas_lands_where_its_anchors_say(int w, int h, bool stretched, bool setParentAfter)
    {
        Screen.Width = w; Screen.Height = h;
        var canvas = NewCanvas();
        Step();
        var template = CardTemplate(stretched);
        var card = setParentAfter ? EngineObject.Instantiate(template) : EngineObject.Instantiate(template, canvas.Transform, false);
        if (setParentAfter) card.Transform.SetParent(canvas.Transform, false);
        AssertLaidOut(card.Transform, canvas.UITransform, stretched);
        Assert.Equal(new Vector2(-10, -10), ((UITransform)card.Transform).AnchoredPosition);

        // the canvas follows a new screen size and the card keeps to its anchors
        Screen.Width = w / 2; Screen.Height = h / 2;
        Step();
        AssertLaidOut(card.Transform, canvas.UITransform, stretched);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_a_node_between_parents_keeps_its_anchors_or_its_world_place(bool stretched)
    {
        var canvas = NewCanvas();
        Step();
        var small = Node("small", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(-100, 0));
        var big = Node("big", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 300), new Vector2(150, 50));
        var card = EngineObject.Instantiate(CardTemplate(stretched), small, false);
        AssertLaidOut(card.Transform, small, stretched);

        card.Transform.SetParent(big, false);          // anchored layout kept against big's rectangle
        AssertLaidOut(card.Transform, big, stretched);

        var ui = (UITransform)card.Transform;
        var pivotBefore = ui.Position;
        card.Transform.SetParent(small, true);         // world place kept, anchored position measured against small
        Assert.True((ui.Position - pivotBefore).Magnitude < 1e-3f, $"moved from {pivotBefore} to {ui.Position}");
        Assert.Equal(new Vector2(340, 140), ui.AnchoredPosition); // big's top-right (350, 200) less 10, from small's (0, 50)
        Assert.Equal(stretched ? new Vector2(180, 80) : new Vector2(300, 200), ui.Size); // the size delta stays
    }
}
