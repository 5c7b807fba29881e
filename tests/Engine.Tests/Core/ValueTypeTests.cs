/*
 * Fixes the conventions of the engine's value types: handedness and order of rotations, matrix
 * inversion, colour text, rectangle and bounds edges, and seeded random numbers. The tests call
 * the types directly without stepping frames; only EngineRandom carries state from one call to the
 * next.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class ValueTypeTests
{
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw right: forward turns to +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // pitch down: forward turns to -Y
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]   // roll leaves forward
    public void Euler_rotations_are_left_handed_with_y_up(float x, float y, float z, float fx, float fy, float fz)
    {
        SceneGraphTests.AssertNear(new Vector3(fx, fy, fz), Quaternion.Euler(x, y, z) * Vector3.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 180f)]
    public void Euler_angles_round_trip_through_quaternions_in_z_x_y_order(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        // Compares rotations and not the angles themselves, since different Euler triples can
        // describe one rotation, such as 350 and -10 degrees of pitch.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(q.EulerAngles)) < 0.01f);
        // The rightmost factor acts first on a vector, so this product rolls about Z, then pitches
        // about X, then yaws about Y.
        Quaternion manual = Quaternion.AngleAxis(y, Vector3.Up) * Quaternion.AngleAxis(x, Vector3.Right) * Quaternion.AngleAxis(z, Vector3.Forward);
        Assert.True(Quaternion.Angle(q, manual) < 0.01f);
    }

    [Fact]
    public void Matrix_inverse_and_trs_agree()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        Matrix4x4 id = m * m.Inverse;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(r == c ? 1f : 0f, id[r, c], 4);
        // Scale and rotation leave the origin where it is, so transforming it yields the
        // translation alone.
        SceneGraphTests.AssertNear(new Vector3(1, 2, 3), m.MultiplyPoint(Vector3.Zero));
        // A default matrix is all zeros and has no inverse; the result is the zero matrix, not an
        // exception or NaN.
        Assert.Equal(Matrix4x4.Zero, new Matrix4x4().Inverse);
    }

    /// <summary>
    /// Short form doubles each digit: in "#F80" the 8 becomes 88 hex, which is 136, not the 128 of
    /// "80". Alpha is 255 unless a fourth pair gives it.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtil.TryParseHtmlString(text, out Color c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    /// <summary>
    /// Refused in turn: empty text, a wrong number of digits, digits that are not hex, and a hex
    /// value without its leading '#'.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("FF0000")]
    public void Malformed_colours_are_refused(string text) => Assert.False(ColorUtil.TryParseHtmlString(text, out _));

    [Fact]
    public void Colours_format_as_hex()
    {
        Assert.Equal("FF8000", ColorUtil.ToHtmlStringRGB(new Color32(255, 128, 0, 10)));
        // Alpha 10 appears as "0A", padded to two digits; the RGB form above leaves it out.
        Assert.Equal("FF80000A", ColorUtil.ToHtmlStringRGBA(new Color32(255, 128, 0, 10)));
    }

    [Fact]
    public void Rect_bounds_and_ray_basics()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.True(r.Contains(new Vector2(10, 20)));
        // The left edge counts as inside but the right one, at 10 + 30 = 40, does not, so
        // rectangles side by side do not share points.
        Assert.False(r.Contains(new Vector2(40, 20)));
        Assert.Equal(new Vector2(25, 40), r.Center);
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(b.IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.Forward), out float d));
        // A size of 2 reaches from -1 to 1, so a ray starting at z = -5 enters at z = -1, a
        // distance of 4.
        Assert.Equal(4f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(0, 5, -5), Vector3.Forward)));
    }

    [Fact]
    public void Random_is_repeatable_with_a_seed_and_keeps_its_ranges()
    {
        EngineRandom.Seed(42);
        int[] first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 3)).ToArray();
        // Seeding again with the same number restarts the sequence, so the next 20 draws must
        // repeat the first.
        EngineRandom.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 3)).ToArray());
        // For integers the upper bound is excluded: Range(0, 3) yields 0 to 2. Equal bounds do not
        // fail but return that bound.
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        Assert.Equal(5, EngineRandom.Range(5, 5));
        Assert.All(Enumerable.Range(0, 100).Select(_ => EngineRandom.Range(1f, 2f)), v => Assert.InRange(v, 1f, 2f));
    }
}
