/*
 * Recolours a graphic's mesh whenever it is rebuilt, in one of two ways chosen by isMid. Split
 * cuts each quad in two and gives the second colour to the new middle vertices only, while
 * Gradient blends every vertex by its position along mDirection. Both read the mesh into the
 * shared _scratch list, clear the mesh and write it back, so that list carries nothing from one
 * rebuild to the next.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace UiExt;

/// <summary>Tints the graphic on its object with a two-colour gradient whenever it rebuilds.</summary>
public class ColorExt : BaseMeshEffect
{
    public enum Direction { Vertical = 0, Horizontal = 1 }

    public Direction mDirection = Direction.Vertical;
    public Color color = Color.White;
    public bool isMid = true;
    [NonCloned] readonly List<UIVertex> _scratch = new();

    public override void ModifyMesh(UIVertexList vh)
    {
        if (!IsEnabledAndActive || vh.CurrentVertCount == 0) return;
        if (isMid) Split(vh);
        else Gradient(vh);
    }

    void Split(UIVertexList vh)
    {
        _scratch.Clear();
        // Copied out before the clear below, four vertices to a quad; an incomplete last group is
        // dropped.
        for (int i = 0; i + 3 < vh.CurrentVertCount; i += 4) _scratch.AddRange([vh.GetVertex(i), vh.GetVertex(i + 1), vh.GetVertex(i + 2), vh.GetVertex(i + 3)]);
        vh.Clear();
        Color32 far = color;
        for (int q = 0; q + 3 < _scratch.Count; q += 4)
        {
            UIVertex a = _scratch[q], b = _scratch[q + 1], c = _scratch[q + 2], d = _scratch[q + 3];
            UIVertex Mid(UIVertex p, UIVertex r) => new()
            {
                Position = (p.Position + r.Position) * 0.5f,
                Uv0 = (p.Uv0 + r.Uv0) * 0.5f,
                Normal = a.Normal,
                Tangent = a.Tangent,
                Color = far,
            };
            int o = vh.CurrentVertCount;
            // From o on, the order is a, b, middle of b-c, c, d, middle of a-d, so the four
            // triangles fill the halves on either side of the line from o + 2 to o + 5.
            vh.AddVert(a); vh.AddVert(b); vh.AddVert(Mid(b, c)); vh.AddVert(c); vh.AddVert(d); vh.AddVert(Mid(a, d));
            vh.AddTriangle(o, o + 1, o + 2); vh.AddTriangle(o, o + 2, o + 5); vh.AddTriangle(o + 2, o + 3, o + 4); vh.AddTriangle(o + 2, o + 4, o + 5);
        }
    }

    void Gradient(UIVertexList vh)
    {
        vh.GetUIVertexStream(_scratch);
        if (_scratch.Count == 0) return;
        // The first vertex alone supplies the starting colour.
        Color baseColor = _scratch[0].Color;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in _scratch)
        {
            float k = mDirection == Direction.Vertical ? v.Position.Y : v.Position.X;
            min = MathF.Min(min, k); max = MathF.Max(max, k);
        }
        // With positions from -50 to 50 the span is 100, and a vertex at 0 gets t = 0.5, an even
        // blend.
        float span = max - min;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var v = _scratch[i];
            float k = mDirection == Direction.Vertical ? v.Position.Y : v.Position.X;
            // a flat mesh along the direction shows the base colour
            float t = span > 0 ? (k - min) / span : 0;
            v.Color = Color.Lerp(baseColor, color, t);
            _scratch[i] = v;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(_scratch);
    }
}
