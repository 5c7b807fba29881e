/*
 * Passes the scene's behaviour types one by one to ComponentTypes.Register, which makes them known
 * as component types.
 */
using Engine.Content;
using GameEngine;
using GameEngine.Painter;
using GameEngine.Utils;

namespace Client.Scene;

/// <summary>The camera and scene-effect behaviours that scene data may name.</summary>
public static class SceneComponents
{
    public static void Register()
    {
        // The types are listed by hand, not found by a search, so a new behaviour that scene data
        // names needs its own entry here.
        foreach (Type t in new[]
                 {
                     typeof(SceneOperationUtils), typeof(CameraFlow), typeof(CameraShakeEffect), typeof(WaypointCircuit), typeof(PostDrawOutline),
                     typeof(GiveGrassPos), typeof(GrassModifier), typeof(QualitySettingsModifier), typeof(LightmapTool), typeof(TemplateLightmapData),
                     typeof(ModelEnumerator), typeof(PainterCtrl), typeof(PaintTrail), typeof(TestFrustumCast), typeof(TestScreenRay), typeof(TestSmooth), typeof(CubeMover),
                 })
            ComponentTypes.Register(t);
    }
}
