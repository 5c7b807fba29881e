/*
 * Checks shader sources from their text to their use in a frame: lookup by name, parse faults,
 * registration of content shaders, keyword insertion and the light values published as shader
 * globals. ShaderSource.Parse reports a fault through Problem, so tests read that property to tell
 * good sources from bad. Registered shaders and globals are shared engine state, which is why
 * names are looked up again after a reset and the light count after the lights are destroyed.
 */
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class ShaderTests : EngineTestBase
{
    [Fact]
    public void The_shipped_shaders_have_usable_code_under_every_name_the_content_uses()
    {
        foreach (string name in new[] { "UI/Default", "Unlit/UI-Default_Gray", "Hidden/UI/Emoji", "Custom/Enable", "Painter/PaintMain", "Q7/Diffuse",
                                        "Standard", "Unlit/Color", "Hidden/PostOutline", "Hidden/OutlineMask", "Q7/Grass" })
        {
            ShaderSource? src = Shader.Find(name)?.Source;
            Assert.True(src is not null, $"{name} has code");
            Assert.Null(src!.Problem);
            // GLSL itself has no #include, so included text must already be merged into both
            // stages or a driver would reject the source.
            Assert.DoesNotContain("#include", src.Vertex + src.Fragment);
        }
        Assert.Same(Shader.Find("Q7/Diffuse")!.Source, Shader.Find("Standard")!.Source); // one code, two names
        var paint = Shader.Find("Painter/PaintMain")!.Source!;
        Assert.True(paint.Lit);
        Assert.Contains(paint.Properties, p => p is { Name: "_PaintTex", Kind: UniformKind.Texture });
        Assert.Contains(paint.Properties, p => p is { Name: "_PaintDataArrayCount", Kind: UniformKind.Int });
        Assert.Contains(Shader.Find("Q7/Grass")!.Source!.Properties, p => p is { Name: "_PlayerPosList", Kind: UniformKind.Vector4, ArrayLength: 50 });
        Assert.Contains(paint.Properties, p => p is { Name: "_Brush", Kind: UniformKind.Texture });
        Assert.Contains(paint.Properties, p => p.Name == "_LightPosition"); // lit shaders read the lights
        Assert.Equal(new Vector4(1, 0.8f, 0, 1), Shader.Find("Hidden/PostOutline")!.Source!.Properties.Single(p => p.Name == "_Color").Default);
    }

    /// <summary>
    /// Each row pairs a source with text its Problem must contain: a listed property without a
    /// uniform, an include that cannot be found, and a missing fragment section.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "// name: A\n// properties: _Gone\n@vertex\nvoid main() {}\n@fragment\nvoid main() {}\n", "\"_Gone\" has no uniform" },
        { "// name: A\n@vertex\n#include \"nowhere.glsl\"\n@fragment\nvoid main() {}\n", "\"nowhere.glsl\"" },
        { "// name: A\n@vertex\nvoid main() {}\n", "@fragment" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_source_with_a_fault_says_what_is_wrong(string text, string problem)
    {
        Assert.Contains(problem, ShaderSource.Parse(text).Problem);
    }

    [Fact]
    public void Content_shaders_register_their_code_by_name_and_keywords_go_after_the_version_line()
    {
        // The header comments carry data: a name, a second name for the same code, and the
        // properties with optional defaults. Each stage follows its own marker line.
        const string text = "// name: Test/Tint\n// also: Test/Tint2\n// properties: _Amount=0.5 _Tex\n@vertex\n#version 330\nvoid main() {}\n"
                            + "@fragment\n#version 330\nuniform float _Amount;\nuniform sampler2D _Tex;\nvoid main() {}\n";
        Shader s = Shader.FromContent(text);
        Assert.Same(s, Shader.Find("Test/Tint"));
        Assert.Same(s.Source, Shader.Find("Test/Tint2")!.Source);
        // "_Amount=0.5" is declared as a float uniform and gives (Float, 0.5); "_Tex" is a sampler
        // without a default and gives (Texture, 0).
        Assert.Equal(new[] { (UniformKind.Float, 0.5f), (UniformKind.Texture, 0f) }, s.Source!.Properties.Select(p => (p.Kind, p.Default.X)));
        Assert.Same(Shader.Find("UI/Default"), Shader.FromContent("UI/Default")); // a bare name is the shader of that name
        // GLSL wants #version ahead of other directives, so the defines go directly below it, in
        // the order the keywords were given.
        Assert.Equal("#version 330\n#define A\n#define B\nvoid main() {}\n", ShaderSource.WithKeywords(s.Source.Vertex, new[] { "A", "B" }));
        // Reset drops shaders registered from content, so the name no longer resolves.
        EngineLoop.Reset();
        Assert.Null(Shader.Find("Test/Tint"));
    }

    [Fact]
    public void Enabled_lights_are_published_for_the_shaders_each_frame()
    {
        RenderPipeline.Backend = new RecordingBackend(32, 32);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        // Pitching forward (+Z) by 90 degrees turns it to -Y, hence the published direction with Y
        // = -1. W = 0 marks a direction instead of a position.
        sun.Transform.Rotation = Quaternion.Euler(90, 0, 0); // straight down
        sun.Intensity = 0.5f;
        var lamp = new SceneObject("lamp").AddComponent<Light>();
        // This light keeps its default type and is published as its position with W = 1.
        lamp.Transform.Position = new Vector3(1, 2, 3);
        lamp.Color = new Color(1, 0, 0, 1);
        lamp.Range = 7;
        new SceneObject("off").AddComponent<Light>().Enabled = false;
        Frames(1);
        Assert.Equal(2, Shader.GetGlobalInt("_LightCount"));
        // Colour entries hold colour times intensity in XYZ and range in W: the sun gives 1 × 0.5
        // = 0.5 with its unset range of 10, the lamp (1, 0, 0) with 7. The disabled light takes no
        // slot.
        Vector4[] pos = Shader.GetGlobalVectorArray("_LightPosition"), col = Shader.GetGlobalVectorArray("_LightColor");
        Assert.Equal(0, pos[0].X, 4); Assert.Equal(-1, pos[0].Y, 4); Assert.Equal(0, pos[0].W);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 10), col[0]);
        Assert.Equal(new Vector4(1, 2, 3, 1), pos[1]);
        Assert.Equal(new Vector4(1, 0, 0, 7), col[1]);
        // the per-vertex shading of backends without shaders: lit from above, a face up is brighter than a side
        Color32 up = SceneLights.Shade(new Color32(200, 200, 200, 255), new Vector3(50, 0, 50), Vector3.Up);
        // The shaded point is about 68 units from the lamp, far past its range of 7, so the sun
        // makes the difference: it strikes an upward normal head on and a sideways one not at all.
        // The side must still stay above black.
        Color32 side = SceneLights.Shade(new Color32(200, 200, 200, 255), new Vector3(50, 0, 50), Vector3.Right);
        Assert.True(up.R > side.R && side.R > 0);
        EngineObject.Destroy(sun.SceneObject); EngineObject.Destroy(lamp.SceneObject);
        Frames(1);
        // The disabled light still exists here, yet the count must fall to 0.
        Assert.Equal(0, Shader.GetGlobalInt("_LightCount")); // without lights the scene is drawn unlit
    }
}
