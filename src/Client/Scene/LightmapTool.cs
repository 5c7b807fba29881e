/*
 * Saves the scene's global lighting state into fields and writes it back later. SaveLightmap reads
 * the global lightmaps, the renderers below this object and the render settings; LoadLightmap
 * rebuilds the lightmap array from the two texture lists and then restores the settings. Awake
 * runs the load by itself, but only when a renderer list exists, so a component that holds no save
 * leaves the global lighting alone.
 */
using Client.Scene;
using Engine;
using Engine.Rendering;
using GameEngine.Utils;
using Scripting;

namespace GameEngine
{
    /// <summary>
    /// Keeps the scene's baked lightmaps, lightmap mode and global render settings with the scene, and the
    /// lightmap index and scale-offset of the renderers below it, and puts the lightmaps and settings back
    /// when it wakes.
    /// </summary>
    public class LightmapTool : Behaviour
    {
        [Serializable]
        public struct RendererInfo
        {
            public Renderer renderer;
            public int lightmapIndex;
            public Vector4 lightmapOffsetScale;
        }

        /// <summary>
        /// Null means nothing has been saved, and Awake then restores nothing; an empty list still
        /// counts as a save.
        /// </summary>
        public List<RendererInfo>? m_RendererInfo;
        public List<Texture2D?> lightmapDir = new();
        public List<Texture2D?> lightmapColor = new();
        public LightmapData[]? lightmapData;
        public LightmapsMode lightmapsMode;
        public Material? skybox;
        public Light? sun;
        public AmbientMode ambientMode;
        public Color ambientLight;
        public Color ambientSkyColor;
        public float ambientIntensity;
        public Color ambientGroundColor;
        public Color ambientEquatorColor;
        public bool fog;
        public FogMode fogMode;
        public Color fogColor;
        public float fogDensity;
        public float flareStrength;
        public float flareFadeSpeed;
        public float fogEndDistance;
        public float fogStartDistance;

        protected internal override void Awake()
        {
            if (m_RendererInfo is not null) LoadLightmap();
        }

        public void SaveLightmap()
        {
            // Fresh lists make a second save replace the first instead of adding to it.
            m_RendererInfo = new List<RendererInfo>();
            lightmapDir = new List<Texture2D?>();
            lightmapColor = new List<Texture2D?>();
            foreach (LightmapData entry in LightmapSettings.Lightmaps)
            {
                if (entry.LightmapDir is { } dir) lightmapDir.Add(dir);
                if (entry.LightmapColor is { } color) lightmapColor.Add(color);
            }
            // Renderers with lightmap index -1 are left out, since they carry no baked lightmap.
            LightmapRenderers.Collect(SceneObject, m_RendererInfo, (r, i, o) => new RendererInfo { renderer = r, lightmapIndex = i, lightmapOffsetScale = o });
            lightmapsMode = LightmapSettings.LightmapsMode;
            SaveRenderSettings();
        }

        public void LoadLightmap()
        {
            // The lists can differ in length because null textures are not saved. The longer one
            // sets the count and the other is filled up with null: three colour maps and no
            // direction maps give three entries without a direction map.
            int n = Math.Max(lightmapDir.Count, lightmapColor.Count);
            lightmapData = new LightmapData[n];
            for (int k = 0; k < n; k++)
                lightmapData[k] = new LightmapData
                {
                    LightmapColor = k < lightmapColor.Count ? lightmapColor[k] : null,
                    LightmapDir = k < lightmapDir.Count ? lightmapDir[k] : null,
                };
            LightmapSettings.LightmapsMode = lightmapsMode;
            LightmapSettings.Lightmaps = lightmapData;
            LoadRenderSettings();
        }

        /// <summary>
        /// Has to stay the mirror of LoadRenderSettings: a setting added only there would be
        /// overwritten with its field's default on load.
        /// </summary>
        public void SaveRenderSettings()
        {
            skybox = RenderSettings.Skybox; sun = RenderSettings.Sun; ambientMode = RenderSettings.AmbientMode;
            ambientLight = RenderSettings.AmbientLight; ambientSkyColor = RenderSettings.AmbientSkyColor;
            ambientIntensity = RenderSettings.AmbientIntensity; ambientGroundColor = RenderSettings.AmbientGroundColor;
            ambientEquatorColor = RenderSettings.AmbientEquatorColor; fog = RenderSettings.Fog; fogMode = RenderSettings.FogMode;
            fogColor = RenderSettings.FogColor; fogDensity = RenderSettings.FogDensity; flareStrength = RenderSettings.FlareStrength;
            flareFadeSpeed = RenderSettings.FlareFadeSpeed; fogEndDistance = RenderSettings.FogEndDistance; fogStartDistance = RenderSettings.FogStartDistance;
        }

        /// <summary>
        /// Writes each field without checking it, so a null skybox or sun is written too, and a
        /// call with nothing saved puts the field defaults into the global settings.
        /// </summary>
        public void LoadRenderSettings()
        {
            RenderSettings.Skybox = skybox; RenderSettings.Sun = sun; RenderSettings.AmbientMode = ambientMode;
            RenderSettings.AmbientLight = ambientLight; RenderSettings.AmbientSkyColor = ambientSkyColor;
            RenderSettings.AmbientIntensity = ambientIntensity; RenderSettings.AmbientGroundColor = ambientGroundColor;
            RenderSettings.AmbientEquatorColor = ambientEquatorColor; RenderSettings.Fog = fog; RenderSettings.FogMode = fogMode;
            RenderSettings.FogColor = fogColor; RenderSettings.FogDensity = fogDensity; RenderSettings.FlareStrength = flareStrength;
            RenderSettings.FlareFadeSpeed = flareFadeSpeed; RenderSettings.FogEndDistance = fogEndDistance; RenderSettings.FogStartDistance = fogStartDistance;
        }
    }
}
