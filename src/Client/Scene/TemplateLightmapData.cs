/*
 * Keeps renderers with their lightmap index and scale-offset in m_RendererInfo, which SaveLightmap
 * refills and LoadLightmap writes back. Awake runs the load, so a list that is already filled by
 * then is applied without a further call.
 */
using Client.Scene;
using Engine;
using Engine.Rendering;
using GameEngine.Utils;
using Scripting;

/// <summary>Saves and restores an object template's renderers' lightmap index and scale-offset.</summary>
public class TemplateLightmapData : Behaviour
{
    [Serializable]
    public struct RendererInfo
    {
        public Renderer renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public List<RendererInfo>? m_RendererInfo;

    protected internal override void Awake() => LoadLightmap();

    public void SaveLightmap()
    {
        m_RendererInfo ??= new List<RendererInfo>();
        m_RendererInfo.Clear();
        LightmapRenderers.Collect(SceneObject, m_RendererInfo, (r, i, o) => new RendererInfo { renderer = r, lightmapIndex = i, lightmapOffsetScale = o });
    }

    public void LoadLightmap()
    {
        // A null list means no save has filled it, so the renderers keep their current values.
        if (m_RendererInfo is null) return;
        foreach (RendererInfo info in m_RendererInfo)
        {
            // A renderer destroyed since the save is skipped; the others are still restored.
            if (!EngineObject.IsAlive(info.renderer)) continue;
            info.renderer.LightmapIndex = info.lightmapIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
