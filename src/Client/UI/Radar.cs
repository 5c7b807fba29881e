/*
 * Keeps one clamped value per axis and draws them as a fan of triangles around the centre.
 * SetEdges and UpdateValue only store data and mark the vertices dirty; OnPopulateMesh turns the
 * stored values into the mesh.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace UiExt;

/// <summary>A radar (spider) chart: one value in [0, 1] per axis, axis 0 straight up, the others clockwise.</summary>
public class Radar : MaskableGraphic
{
    public float radius = 200;
    float[] _values = new float[5];

    public void SetEdges(int count = 5)
    {
        // The new array starts every axis at 0, so values must be set again after this call.
        _values = new float[Math.Max(0, count)];
        SetVerticesDirty();
    }

    public void UpdateValue(int index, float value)
    {
        if ((uint)index >= (uint)_values.Length) throw new IndexOutOfRangeException($"axis {index} is outside the chart's {_values.Length} axes");
        _values[index] = Mathx.Clamp01(value);
        SetVerticesDirty();
    }

    public float GetValue(int index)
    {
        if ((uint)index >= (uint)_values.Length) throw new IndexOutOfRangeException($"axis {index} is outside the chart's {_values.Length} axes");
        return _values[index];
    }

    protected internal override void OnPopulateMesh(UIVertexList vh)
    {
        vh.Clear();
        Color32 c = Color;
        vh.AddVert(Vector3.Zero, c, Vector2.Zero);
        int n = _values.Length;
        for (int i = 0; i < n; i++)
        {
            // With 4 axes, radius 200 and 0.5 on axis 1, the angle is π/2 and the length 100,
            // giving the point (100, 0).
            float a = i * 2 * MathF.PI / n, len = radius * _values[i];
            vh.AddVert(new Vector3(len * MathF.Sin(a), len * MathF.Cos(a), 0), c, Vector2.Zero);
            // Vertex 0 is the centre, so axis i sits at vertex i + 1 and the last triangle wraps
            // round to vertex 1.
            vh.AddTriangle(i + 1, 0, i == n - 1 ? 1 : i + 2);
        }
    }
}
