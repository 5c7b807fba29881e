/*
 * Tests scene effects through the state they leave behind: global shader values, recorded draw
 * calls, quality and lightmap settings, and a renderer's property block. Components are added, the
 * engine is stepped where they need to start or update, and the shared state is read back. Much of
 * that state is static, such as GiveGrassPos.playerList and Graphics.Recorded, so tests clear or
 * set what they depend on.
 */
using Engine;
using Engine.Rendering;
using GameEngine;

namespace Client.Tests.Scene;

public class EffectsTests : SceneFixture
{
    /// <summary>
    /// The position is made from k, so a published slot shows which walker filled it.
    /// </summary>
    static GiveGrassPos Walker(int k)
    {
        var go = new SceneObject("walker" + k);
        go.Transform.Position = new Vector3(k, 0, -k);
        return go.AddComponent<GiveGrassPos>();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(50, 50)]
    [InlineData(64, 50)]
    public void Grass_positions_are_published_up_to_the_array_size_and_the_count_says_how_many(int characters, int count)
    {
        // The case of 0 also creates one walker, which is unregistered after the first Step, so
        // the published values must drop back to none.
        for (int k = 0; k < Math.Max(1, characters); k++) Walker(k);
        Step();
        if (characters == 0) GiveGrassPos.Unregister(GiveGrassPos.playerList[0]); // one on the scene, none registered
        Step();
        Assert.Equal(characters, GiveGrassPos.playerList.Count);
        Vector4[] list = Shader.GetGlobalVectorArray("_PlayerPosList");
        // The array keeps its 50 slots whatever the count. With 64 walkers all stay registered,
        // but only the first 50 are published.
        Assert.Equal(50, list.Length);
        Assert.Equal(count, Shader.GetGlobalInt("_PlayerPosCount"));
        // Slots past the count must be zero, so no old position stays behind.
        for (int k = 0; k < 50; k++)
            Assert.Equal(k < count ? new Vector4(k, 0, -k, 0) : default, list[k]);
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_destroying_a_character_takes_it_out()
    {
        var a = Walker(1);
        // Registration happens during the Step, not when the component is added.
        Step();
        GiveGrassPos.Register(a);
        var b = Walker(2);
        // No Step has run since b was added, so it is not in the list and a stays the single
        // entry.
        GiveGrassPos.Unregister(b); // not registered yet: nothing
        Assert.Single(GiveGrassPos.playerList);
        EngineObject.Destroy(a.SceneObject);
        EngineObject.Destroy(b.SceneObject);
        Step();
        Assert.Empty(GiveGrassPos.playerList);
    }

    /// <summary>
    /// Builds a house with two meshes, the roof on the Build layer and the sign on Default, so a
    /// test can tell whether the layer mask filters them. The second camera renders on demand only
    /// and is the one used for the mask.
    /// </summary>
    static (PostDrawOutline Outline, SceneObject Building) OutlineScene()
    {
        var main = MainCamera();
        var extra = new SceneObject("outline camera").AddComponent<Camera>();
        extra.RenderOnDemandOnly = true;
        var outline = main.SceneObject.AddComponent<PostDrawOutline>();
        outline.mainCamera = main;
        outline.additionalCamera = extra;
        outline.TargetMaterial = new Material(Shader.Find("Unlit/Color")!);
        outline.OccupiedMaterial = new Material(Shader.Find("Unlit/Color")!);
        outline.outlineColor = new Color(1, 0.5f, 0, 1);
        outline.outlineWidth = 3;
        var building = new SceneObject("house");
        var roof = new SceneObject("roof", building.Transform) { Layer = LayerMask.NameToLayer("Build") };
        roof.AddComponent<MeshFilter>().SharedMesh = new Mesh { Name = "roof" };
        var sign = new SceneObject("sign", building.Transform) { Layer = LayerMask.NameToLayer("Default") };
        sign.AddComponent<MeshFilter>().SharedMesh = new Mesh { Name = "sign" };
        return (outline, building);
    }

    [Fact]
    public void The_outline_draws_the_targets_build_layer_meshes_into_the_mask_and_blits_it_with_the_outline_values()
    {
        var (outline, building) = OutlineScene();
        Step();
        // Drops what the setup frame recorded, so only the call under test is counted.
        Graphics.ClearRecorded();
        outline.SetTarget(building);
        outline.OnRenderImage(null, null);
        var draws = Graphics.Recorded.Where(c => c.Kind == "DrawMesh").ToList();
        Assert.Equal(new[] { "roof" }, draws.Select(d => d.Mesh!.Name));
        Assert.Same(outline.additionalCamera, draws[0].Camera);
        // The roof is drawn on the OutlineEffect layer rather than its own Build layer. As the
        // second camera sees that layer alone, its texture holds nothing but the targets.
        Assert.Equal(LayerMask.NameToLayer("OutlineEffect"), draws[0].Layer);
        Assert.Equal(1 << LayerMask.NameToLayer("OutlineEffect"), outline.additionalCamera!.CullingMask);
        Assert.Same(outline.TempRT, outline.additionalCamera.TargetTexture);
        var blit = Graphics.Recorded.Last();
        Assert.Equal("Blit", blit.Kind);
        Assert.Same(outline.TargetMaterial, blit.Material);
        Assert.Equal(3f, outline.TargetMaterial!.GetFloat("_Width"));
        Assert.Equal(outline.outlineColor, outline.TargetMaterial.GetColor("_Color"));

        // -1 has all bits set, so the sign on Default is drawn as well and the count goes from 1
        // to 2.
        outline.meshLayerMask = -1; // every layer
        Graphics.ClearRecorded();
        outline.OnRenderImage(null, null);
        Assert.Equal(2, Graphics.Recorded.Count(c => c.Kind == "DrawMesh"));
    }

    [Fact]
    public void Without_targets_or_materials_the_image_passes_through_unchanged()
    {
        var (outline, building) = OutlineScene();
        Step();
        // Both setups run on the same outline, in order. The second sets the target again, so the
        // missing material alone is what stops the effect.
        foreach (Action setup in new Action[] { () => outline.SetTarget(null), () => { outline.SetTarget(building); outline.TargetMaterial = null; } })
        {
            setup();
            Graphics.ClearRecorded();
            outline.OnRenderImage(null, null);
            var only = Assert.Single(Graphics.Recorded);
            Assert.Equal("Blit", only.Kind);
            // A blit without a material is a plain copy of the image.
            Assert.Null(only.Material);
        }
    }

    [Fact]
    public void The_shadow_distance_override_lasts_while_the_modifier_lives()
    {
        QualitySettings.ShadowDistance = 150;
        var m = new SceneObject("quality").AddComponent<QualitySettingsModifier>();
        m.shadowDistance = 40;
        Step();
        Assert.Equal(40f, QualitySettings.ShadowDistance);
        // A change made while the modifier lives is not kept: destroying it brings back the 150 it
        // found at its start, not 70.
        QualitySettings.ShadowDistance = 70;
        EngineObject.Destroy(m.SceneObject);
        Step();
        Assert.Equal(150f, QualitySettings.ShadowDistance);
    }

    [Fact]
    public void Lightmaps_and_render_settings_are_saved_and_restored_with_empty_directional_entries_where_none_were_baked()
    {
        var c0 = new Texture2D(2, 2) { Name = "c0" };
        var c1 = new Texture2D(2, 2) { Name = "c1" };
        // Only colour maps are set, so after loading the directional entry has to be null although
        // the mode is CombinedDirectional.
        LightmapSettings.Lightmaps = new[] { new LightmapData { LightmapColor = c0 }, new LightmapData { LightmapColor = c1 } };
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        RenderSettings.FogDensity = 0.25f;
        RenderSettings.Fog = true;
        var root = new SceneObject("baked");
        var child = new SceneObject("wall", root.Transform);
        child.AddComponent<MeshFilter>();
        var r = child.AddComponent<MeshRenderer>();
        r.LightmapIndex = 1;
        r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        var tool = root.AddComponent<LightmapTool>();
        tool.SaveLightmap();
        // The root has no renderer, so only the wall is recorded.
        Assert.Single(tool.m_RendererInfo!);

        // Wipes the settings that were saved, so the checks below pass only if LoadLightmap writes
        // them back.
        LightmapSettings.Lightmaps = Array.Empty<LightmapData>();
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        RenderSettings.FogDensity = 0; RenderSettings.Fog = false;
        tool.LoadLightmap();
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        Assert.Same(c1, LightmapSettings.Lightmaps[1].LightmapColor);
        Assert.Null(LightmapSettings.Lightmaps[1].LightmapDir);
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(0.25f, RenderSettings.FogDensity);
        Assert.True(RenderSettings.Fog);

        var template = root.AddComponent<TemplateLightmapData>();
        template.SaveLightmap();
        // Breaks the index after saving; loading must return it to 1.
        r.LightmapIndex = -1;
        template.LoadLightmap();
        Assert.Equal(1, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), r.LightmapScaleOffset);
    }

    [Fact]
    public void Grass_wave_and_wind_reach_the_renderers_property_block()
    {
        var go = new SceneObject("grass");
        var r = go.AddComponent<MeshRenderer>();
        var g = go.AddComponent<GrassModifier>();
        // The start values, wave 0.5 and wind off, are in the block after the first Step.
        Step();
        var block = new PropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetFloat("_Wave"));
        Assert.Equal(0, block.GetInt("_WindControll"));
        g.SetWave(0.9f);
        g.SetWindControll(true);
        // The block is filled again because it holds the values of the earlier read. No Step comes
        // between, so the setters must write to the renderer at once.
        r.GetPropertyBlock(block);
        Assert.Equal(0.9f, block.GetFloat("_Wave"));
        Assert.Equal(1, block.GetInt("_WindControll"));
    }
}
