/*
 * Each test builds a small scene or canvas, calls EngineLoop.Step to draw it, and compares single
 * pixels with colours worked out from the geometry or the shader text. SceneCamera and Mesh set up
 * the lit and painted scenes, Disc gives the masks a round alpha shape, and Widget and Fill place
 * the canvas images. Pixel reads the window anew on each call, so a change to a scene or material
 * must be followed by another step before it is sampled. Shader globals and registered shaders go
 * through static calls on Shader and belong to no single scene.
 */
using Engine.Rendering;
using Engine.UI;
using static Engine.Window.Tests.UiNodes;

namespace Engine.Window.Tests;

/// <summary>The content's shaders, lights and stencil masks in the window, checked by pixels of the drawn frame.</summary>
[Collection("window")]
public sealed class ShaderWindowTests(WindowFixture f) : WindowTest(f)
{
    (int R, int G, int B) Pixel(int x, int y)
    {
        // The position counts from the bottom-left corner, as the widgets' positions do, so the
        // same numbers place a widget and sample it.
        byte[] px = _w.ReadPixels(new Rect(x, y, 1, 1));
        return (px[0], px[1], px[2]);
    }

    /// <summary>
    /// The sum runs from 0 to 765, which gives the scale for the margin of 150 in the sphere test.
    /// </summary>
    static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;

    /// <summary>
    /// Position is set before LookAt, because the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    static Camera SceneCamera(Vector3 position, Vector3 lookAt)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        cam.FieldOfView = 60;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    static SceneObject Mesh(string name, Mesh mesh, Vector3 at, string shader, Color color)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!) { Color = color };
        return go;
    }

    /// <summary>
    /// The theory runs once for each kind, and the same pixel checks must hold for both.
    /// </summary>
    public static TheoryData<LightType> LightKinds => new() { LightType.Directional, LightType.Point };

    [Theory]
    [MemberData(nameof(LightKinds))]
    public void A_lit_sphere_is_brighter_on_the_lights_side(LightType kind)
    {
        SceneCamera(Vector3.Zero, new Vector3(0, 0, 5));
        Mesh("sphere", PrimitiveMeshes.Sphere(1.5f), new Vector3(0, 0, 5), "Q7/Diffuse", Color.White);
        var light = new SceneObject("light").AddComponent<Light>();
        light.Type = kind;
        // The point light stands sqrt(6² + 1²) ≈ 6.1 from the sphere's centre, well within this
        // range.
        light.Range = 20;
        if (kind == LightType.Directional) light.Transform.Rotation = Quaternion.Euler(0, 90, 0); // shining along +x: from the left
        else light.Transform.Position = new Vector3(-6, 0, 4);
        EngineLoop.Step(1 / 60f);
        int cx = _w.Width / 2, cy = _w.Height / 2;
        // Both samples have to land on the sphere, or the black background would fail the ambient
        // check. With a half height of 120 pixels, 40 pixels are about 0.96 units at distance 5,
        // inside the radius of 1.5.
        var left = Pixel(cx - 40, cy);
        var right = Pixel(cx + 40, cy);
        Assert.True(Brightness(left) > Brightness(right) + 150, $"the lit side {left} is brighter than the far side {right}");
        Assert.True(Brightness(right) > 0, "ambient light reaches the far side");
        Assert.Equal((0, 0, 0), Pixel(5, 5)); // background
    }

    /// <summary>
    /// Pixels outside the circle stay white and differ only in alpha, so a mask made from this
    /// sprite is round only if it tests alpha and not colour.
    /// </summary>
    static Sprite Disc(int size)
    {
        var t = new Texture2D(size, size) { Name = "disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distances are taken from pixel centres. For size 64, r is 32: pixel (0, 32) has
                // 31.5² + 0.5² = 992.5, under 1024, and is opaque; corner (0, 0) has 1984.5 and is
                // transparent.
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                t.SetPixel(x, y, dx * dx + dy * dy <= r * r ? Color.White : new Color(1, 1, 1, 0));
            }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void Round_masks_clip_their_children_to_the_disc_nest_and_end_with_their_subtree()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Centred at (160, 120), the disc has radius 100 and its rect spans 60 to 260 by 20 to
        // 220.
        var outer = Widget<Image>("outer", canvas.Transform, 160, 120, 200, 200);
        outer.Sprite = Disc(64);
        // With the mask's own graphic hidden, the disc's colour comes from its children, and a
        // failed clip shows as their colour in the corners.
        outer.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Fill("green", outer.Transform, Color.Green);
        // The position is relative to the outer rect's bottom-left corner: (60 + 100, 20 + 100)
        // puts the inner disc on the same centre, with radius 50.
        var inner = Widget<Image>("inner", outer.Transform, 100, 100, 100, 100);
        inner.Sprite = Disc(64);
        inner.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Fill("red", inner.Transform, Color.Red);
        var after = Widget<Image>("after", canvas.Transform, 300, 220, 30, 30); // drawn after the masks, unclipped
        after.Color = Color.Blue;
        for (int k = 0; k < 3; k++) // a run of sibling masks, marked and unmarked together
        {
            // The centres lie 30 apart with a width of 20, so the dots do not overlap and each can
            // be sampled by itself.
            var dot = Widget<Image>("dot" + k, canvas.Transform, 20 + 30 * k, 228, 20, 20);
            dot.Sprite = Disc(32);
            dot.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            Fill("dotFill" + k, dot.Transform, Color.Red);
        }
        var square = Widget<Image>("square", canvas.Transform, 40, 40, 60, 60); // a plain rectangle mask: the scissor
        square.SceneObject.AddComponent<Mask>();
        Fill("yellow", square.Transform, new Color(1, 1, 0, 1));
        EngineLoop.Step(1 / 60f);

        Assert.Equal((255, 0, 0), Pixel(160, 120));            // inside both discs
        // An offset of (45, 45) is 63.6 from the centre: inside the inner rect's half width of 50,
        // beyond the inner radius of 50, within the outer radius of 100. The (95, 95) samples
        // below are 134 away, outside the outer disc but still in its rect.
        Assert.Equal((0, 255, 0), Pixel(160 - 45, 120 + 45));  // the inner rect's corner: outside the inner disc, inside the outer one
        Assert.Equal((0, 255, 0), Pixel(160 - 70, 120));       // inside the outer disc, outside the inner rect
        Assert.Equal((0, 0, 0), Pixel(160 - 95, 120 + 95));    // the outer rect's corners stay background
        Assert.Equal((0, 0, 0), Pixel(160 + 95, 120 - 95));
        Assert.Equal((0, 0, 255), Pixel(300, 230));            // the stencil is back to nothing after the masks
        Assert.Equal((255, 255, 0), Pixel(12, 12));            // the square mask's corner is its child's
        // Pixels alone cannot tell whether the dots were drawn as one run, so the draw list is
        // asked. Single also requires that exactly one entry bears this name.
        Assert.True(canvas.DrawList.Single(g => g.SceneObject.Name == "dot0").StencilRunEnd > 0);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal((255, 0, 0), Pixel(20 + 30 * k, 228));
            // An offset of (9, 9) is 12.7 from the dot's centre, past its radius of 10 but inside
            // its 20 × 20 rect.
            Assert.Equal((0, 0, 0), Pixel(20 + 30 * k - 9, 228 + 9));
        }
    }

    [Fact]
    public void A_painted_point_inks_the_ground_where_the_array_says()
    {
        using var log = EngineConsole.StartCapture();
        // Looking straight down leaves the camera's roll open, so the rotation is set outright. It
        // keeps world +x on the right of the picture, which the ink's sample position relies on.
        SceneCamera(new Vector3(0, 10, 0), Vector3.Zero).Transform.Rotation = Quaternion.Euler(90, 0, 0);
        Mesh("ground", PrimitiveMeshes.Plane(new Vector2(40, 40)), Vector3.Zero, "Painter/PaintMain", new Color(0.5f, 0.8f, 0.4f, 1));
        // The array has 1023 entries but only the first is filled; the count set below is 1 to
        // match.
        var points = new Vector4[1023];
        points[0] = new Vector4(3, 0, 0, 1 * 6400);
        Shader.SetGlobalVectorArray("_PaintDataArray", points);
        Shader.SetGlobalInt("_PaintDataArrayCount", 1);
        EngineLoop.Step(1 / 60f);
        int cx = _w.Width / 2, cy = _w.Height / 2;
        var ground = Pixel(cx - 60, cy);
        Assert.True(ground.G > 180, $"unpainted ground keeps its colour: {ground}");
        // x = 3 at height 10 under a 60° field of view lies 3 / (10 tan 30°) of the half height to the right
        int px = cx + (int)(3 / (10 * MathF.Tan(MathF.PI / 6)) * cy);
        // For a half height of 120 this is 3 / 5.77 · 120 ≈ 62 pixels right of the centre. The
        // bare ground was sampled 60 pixels to the left, away from the point.
        var ink = Pixel(px, cy);
        Assert.True(ink.G < 80 && ink.B > ink.G, $"the point is inked: {ink} " + string.Join("; ", log.Lines.Select(l => l.Message)));

        points[0].W = 1 * 6400 + 2 * 2; // the same point as an erase mark takes the ink away
        // The changed array is handed over again and a further step drawn, since the last frame
        // still shows the ink.
        Shader.SetGlobalVectorArray("_PaintDataArray", points);
        EngineLoop.Step(1 / 60f);
        Assert.True(Pixel(px, cy).G > 180);
    }

    [Fact]
    public void The_emoji_shader_steps_to_the_next_cell_after_its_period()
    {
        // Point filtering keeps red and blue from blending where the two cells meet.
        var tex = new Texture2D(16, 8) { Name = "strip", FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 16; x++) tex.SetPixel(x, y, x < 8 ? Color.Red : Color.Blue);
        tex.Apply();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var img = Widget<Image>("emoji", canvas.Transform, 160, 120, 80, 80);
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)); // the first of two cells
        var mat = new Material(Shader.Find("Hidden/UI/Emoji")!);
        mat.EnableKeyword("EMOJI_ANIMATION");
        mat.SetFloat("_CellAmount", 2);
        mat.SetFloat("_Speed", 2); // two frames a second: a period of 0.5 s
        img.Material = mat;
        EngineLoop.Step(0.1f);
        Assert.Equal((255, 0, 0), Pixel(160, 120));
        // Counted from a clock at 0, the frames fall at 0.1 s and 0.6 s, on either side of the
        // first change at 0.5 s.
        EngineLoop.Step(0.5f);
        Assert.Equal((0, 0, 255), Pixel(160, 120));
        // At 0.7 s the animation would still be on the blue cell, so red here shows that the
        // keyword is what turns it off.
        mat.DisableKeyword("EMOJI_ANIMATION"); // a static atlas stays on its first cell
        EngineLoop.Step(0.1f);
        Assert.Equal((255, 0, 0), Pixel(160, 120));
    }

    /// <summary>
    /// The two rows fail at different points: the first body has a syntax error and cannot compile,
    /// while the second compiles but lacks the uniform its properties line lists.
    /// </summary>
    public static TheoryData<string, string, string> BrokenShaders => new()
    {
        { "Test/Broken", "", "finalColor = vec4(1.0) +;" },
        { "Test/NoUniform", "_Missing", "finalColor = vec4(1.0);" },
    };

    [Theory]
    [MemberData(nameof(BrokenShaders))]
    public void A_shader_that_fails_logs_its_name_and_draws_with_the_default(string name, string properties, string body)
    {
        // The shader is registered before Shader.Find looks it up by the name in its first line.
        // Doubled braces in the interpolated string come out as single ones.
        Shader.Register(ShaderSource.Parse($"// name: {name}\n// properties: {properties}\n@vertex\n#version 330\n#include \"ui-vertex.glsl\"\n@fragment\n#version 330\nout vec4 finalColor;\nvoid main() {{ {body} }}\n"));
        using var log = EngineConsole.StartCapture();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var img = Widget<Image>("img", canvas.Transform, 160, 120, 80, 80);
        img.Color = Color.Red;
        img.Material = new Material(Shader.Find(name)!);
        EngineLoop.Step(1 / 60f);
        // The second frame matters: the failure may be logged only once, so an error repeated on
        // each frame would break Assert.Single.
        EngineLoop.Step(1 / 60f);
        var error = Assert.Single(log.OfKind(LogKind.Error), l => l.Message.Contains(name));
        Assert.Contains("default shader", error.Message);
        if (name == "Test/Broken") Assert.Contains("fragment stage", error.Message); else Assert.Contains("_Missing", error.Message);
        Assert.Equal((255, 0, 0), Pixel(160, 120));
    }

    [Fact]
    public void Material_colours_floats_ints_vectors_textures_and_globals_reach_their_uniforms()
    {
        // Each output channel depends on different inputs, so a wrong channel points to the value
        // that did not arrive: red needs _Tint and _Gain, green _Flag and _Second, blue
        // _GlobalBlue and _Shift.
        Shader.Register(ShaderSource.Parse("// name: Test/Uniforms\n// properties: _Tint _Gain=1 _Flag _Shift _Second _GlobalBlue\n@vertex\n#version 330\n#include \"ui-vertex.glsl\"\n"
            + "@fragment\n#version 330\nin vec2 fragTexCoord;\nuniform vec4 _Tint;\nuniform float _Gain;\nuniform int _Flag;\nuniform vec4 _Shift;\nuniform sampler2D _Second;\nuniform float _GlobalBlue;\nout vec4 finalColor;\n"
            + "void main() { vec4 s = texture(_Second, vec2(0.5)); finalColor = vec4(_Tint.r * _Gain, _Flag == 2 ? s.g : 0.0, _GlobalBlue + _Shift.w, 1.0); }\n"));
        var second = new Texture2D(2, 2) { Name = "second" };
        // All four texels are alike, so the sample at (0.5, 0.5) gives the same green under any
        // filter.
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) second.SetPixel(x, y, new Color(0, 0.5f, 0, 1));
        second.Apply();
        var mat = new Material(Shader.Find("Test/Uniforms")!);
        mat.SetColor("_Tint", new Color(0.5f, 0, 0, 1));
        // This differs from the default of 1 in the properties line; with the default, red would
        // come out near 128 instead of 255.
        mat.SetFloat("_Gain", 2);
        mat.SetInt("_Flag", 2);
        mat.SetVector("_Shift", new Vector4(0, 0, 0, 0.25f));
        mat.SetTexture("_Second", second);
        Shader.SetGlobalFloat("_GlobalBlue", 0.5f);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var img = Widget<Image>("img", canvas.Transform, 160, 120, 80, 80);
        img.Material = mat;
        var gray = Widget<Image>("gray", canvas.Transform, 40, 40, 40, 40);
        gray.Color = Color.Red;
        gray.Material = new Material(Shader.Find("Unlit/UI-Default_Gray")!);
        EngineLoop.Step(1 / 60f);
        var p = Pixel(160, 120);
        // Expected values are 0.5 · 2 = 1 → 255, 0.5 → about 128, and 0.5 + 0.25 = 0.75 → about
        // 191, with a few steps allowed for rounding.
        Assert.InRange(p.R, 250, 255);                 // colour times float
        Assert.InRange(p.G, 124, 131);                 // the int picks the texture's green
        Assert.InRange(p.B, 188, 194);                 // a global float plus a vector's w
        var g = Pixel(40, 40);
        // A red weight of 0.299 gives 76. The range shuts out equal weights, which give 85, and a
        // weight of 0.2126, which gives 54.
        Assert.True(g.R == g.G && g.G == g.B && g.R is > 70 and < 80, $"red through the gray shader is its luminance: {g}");
    }
}
