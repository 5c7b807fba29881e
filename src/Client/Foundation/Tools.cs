using System.Text;
using Client.Foundation;
using Client.Platform;

namespace GameEngine.Utils;

/// <summary>Static helpers over the scene graph, input, physics and the platform services for the scripts.</summary>
public partial class Tools
{
    public static void Start() { }

    /// <summary>Whether the layer's bit is set in the mask (always false for a negative mask).</summary>
    public static bool LayerMaskContains(int layerMask, int layer) => (layerMask >> (layer & 31)) % 2 == 1;

    /// <summary>On a phone the first touch's position (zero without a touch); elsewhere the mouse position.</summary>
    public static Engine.Vector3 GetTouchPosition()
    {
        if (!Host.Facts.IsMobile) return Engine.Input.MousePosition;
        if (Engine.Input.TouchCount == 0) return Engine.Vector3.Zero;
        var p = Engine.Input.GetTouch(0).Position;
        return new Engine.Vector3(p.X, p.Y, 0);
    }

    /// <summary>The nearest hit along the ray through the mask's layers; an empty record on a miss.</summary>
    public static Engine.RayHit PhysicsRaycast(Engine.Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -5,
        Engine.QueryTriggerInteraction queryTriggerInteraction = Engine.QueryTriggerInteraction.UseGlobal)
    {
        // The editor's debug line from the origin along the ray draws nothing in this build.
        return Engine.Physics.Raycast(ray, out var hit, maxDistance, layerMask, queryTriggerInteraction) ? hit : default;
    }

    public static Engine.RayHit PhysicsRaycast(Engine.Vector3 start, Engine.Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -5,
        Engine.QueryTriggerInteraction queryTriggerInteraction = Engine.QueryTriggerInteraction.UseGlobal) =>
        Engine.Physics.Raycast(start, direction, out var hit, maxDistance, layerMask, queryTriggerInteraction) ? hit : default;

    /// <summary>Casts the main camera's ray through the screen position over the camera's clip range.</summary>
    public static Engine.RayHit ScreenPhysicsRaycast(Engine.Vector3 pos, int layerMask)
    {
        var cam = Engine.Rendering.Camera.Main;
        if (cam == null) return default;
        var ray = cam.ScreenPointToRay(pos);
        return Engine.Physics.Raycast(ray, out var hit, cam.FarClipPlane - cam.NearClipPlane, layerMask) ? hit : default;
    }

    public static byte[] EncodeToJPG(Engine.Rendering.Texture2D tex, int quality = 100) => tex.EncodeToJPG(quality);

    public static byte[] EncodeToPNG(Engine.Rendering.Texture2D tex) => tex.EncodeToPNG();

    public static void CopyString(string text) => DeviceHooks.CopyString(text);

    public static void OnLaunchAppResult(string result) { }

    public static bool LaunchApp(string marketPkgName, string url) => DeviceHooks.LaunchApp(marketPkgName, url);

    /// <summary>Writes the bytes in decimal and hexadecimal (and, when there are any, as ASCII) to the console.</summary>
    public static void PrintBytes(byte[] bytes, string title)
    {
        var sb = new StringBuilder(title).Append(" hex:");
        foreach (var b in bytes) sb.Append('-').Append(b);
        sb.Append(" len:").Append(bytes.Length).Append(' ');
        foreach (var b in bytes) sb.Append('-').Append(b.ToString("x"));
        Host.ConsoleLog(sb.ToString());
        if (bytes.Length > 0) Host.ConsoleLog(Encoding.ASCII.GetString(bytes));
    }

    public static DepthOfFieldSettings GetDepthOfFieldPostProcessingSettings(PostProcessingProfile profile) => profile.depthOfField;
    public static BloomSettings GetBloomPostProcessingSettings(PostProcessingProfile profile) => profile.bloom;
    public static ColorGradingSettings GetColorGradingPostProcessingSettings(PostProcessingProfile profile) => profile.colorGrading;
    public static VignetteSettings GetVignettePostProcessingSettings(PostProcessingProfile profile) => profile.vignette;

    public static string NormalizePlatformPath(string path) =>
        Path.DirectorySeparatorChar == '/' ? path.Replace('\\', '/') : path;

    public static string TransformPathSeparator(string path, char separator = '/') =>
        separator == '/' ? path.Replace('\\', '/') : path;
}

public partial class Tools
{
    /// <summary>Every descendant of root (not root) on the layer, depth first, a child before its own children.</summary>
    public static Engine.SceneObject[] GetChildrenOfLayer(Engine.SceneObject root, int layer)
    {
        var list = new List<Engine.SceneObject>();
        GetChildrenOfLayerList(root, layer, ref list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends the descendants of root on the layer to the list, pre-order. The list is a by-reference
    /// argument, so a script gets it back as the call's result (a new list when it passed none).
    /// </summary>
    public static void GetChildrenOfLayerList(Engine.SceneObject root, int layer, ref List<Engine.SceneObject> children)
    {
        children ??= new List<Engine.SceneObject>();
        foreach (var child in root.Transform.Children)
        {
            if (child.SceneObject.Layer == layer) children.Add(child.SceneObject);
            GetChildrenOfLayerList(child.SceneObject, layer, ref children);
        }
    }

    public static void SetLayer(Engine.SceneObject go, int layer, bool isRecursion = true)
    {
        go.Layer = layer;
        if (!isRecursion) return;
        foreach (var child in go.Transform.Children) SetLayer(child.SceneObject, layer, true);
    }

    public static void ReplaceLayer(Engine.SceneObject go, int rlayer, int layer)
    {
        if (go.Layer == rlayer) go.Layer = layer;
        foreach (var child in go.Transform.Children) ReplaceLayer(child.SceneObject, rlayer, layer);
    }

    public static void SetTag(Engine.SceneObject go, string tag)
    {
        go.Tag = tag;
        foreach (var child in go.Transform.Children) SetTag(child.SceneObject, tag);
    }

    /// <summary>The first descendant with the name: each child is tested, then searched, before the next child.</summary>
    public static Engine.Transform? findChild(Engine.Transform transform, string name)
    {
        foreach (var child in transform.Children)
        {
            if (child.SceneObject.Name == name) return child;
            if (findChild(child, name) is { } found) return found;
        }
        return null;
    }
}

/// <summary>Extension helpers over scene-object trees.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Appends every object of the tree carrying a component of the kind, children first, root last.</summary>
    public static void CollectSceneObjectsHasComponent<T>(this Engine.SceneObject root, List<Engine.SceneObject> result) where T : Engine.Component
    {
        foreach (var child in root.Transform.Children) child.SceneObject.CollectSceneObjectsHasComponent<T>(result);
        if (root.GetComponent<T>() != null) result.Add(root);
    }

    /// <summary>Sets the layer on every descendant first, then on the object, each only when it differs.</summary>
    public static void SetLayerRecursively(this Engine.SceneObject go, int layer)
    {
        foreach (var child in go.Transform.Children) child.SceneObject.SetLayerRecursively(layer);
        if (go.Layer != layer) go.Layer = layer;
    }

    public static void SetParticleScale(this Engine.SceneObject? go, float x, float y, bool change_obj_scale)
    {
        if (go == null || !change_obj_scale) return;
        var s = go.Transform.LocalScale;
        go.Transform.LocalScale = new Engine.Vector3(s.X * x, s.Y * y, s.Z);
    }
}
