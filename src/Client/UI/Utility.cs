using Engine;

/// <summary>Points between a transform node's space and the world.</summary>
public static class Utility
{
    public static Vector3 TransformPoint2World(Transform t, Vector3 p) => t.LocalToWorldMatrix.MultiplyPoint(p);
    public static Vector3 TransformWorld2Point(Transform t, Vector3 p) => t.WorldToLocalMatrix.MultiplyPoint(p);
}
