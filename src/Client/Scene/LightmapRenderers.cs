using Engine;
using Engine.Rendering;

namespace Client.Scene
{
    /// <summary>The mesh renderers below an object that carry a baked lightmap, as saved records.</summary>
    static class LightmapRenderers
    {
        public static void Collect<T>(SceneObject root, List<T> into, Func<Renderer, int, Vector4, T> make)
        {
            foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(true))
                if (r.LightmapIndex != -1) into.Add(make(r, r.LightmapIndex, r.LightmapScaleOffset));
        }
    }
}
