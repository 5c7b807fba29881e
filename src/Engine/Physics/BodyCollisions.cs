namespace Engine;

/// <summary>
/// How moving bodies meet the colliders: a body is its box (world bounds) moved one axis at a time
/// and pushed back out of every solid collider's bounds it overlaps, so it stops against the face it
/// met. Triggers, disabled colliders and the body's own colliders are passed through.
/// </summary>
internal static class BodyCollisions
{
    const float Skin = 1e-4f;

    /// <summary>Moves the box by delta; the axes blocked (as -1/+1 per axis, 0 free) and the colliders met.</summary>
    internal static Vector3 Move(SceneObject self, ref Bounds box, Vector3 delta, List<Collider>? met)
    {
        var blocked = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float d = Get(delta, axis);
            if (d == 0) continue;
            var c = box.Center;
            Set(ref c, axis, Get(c, axis) + d);
            box.Center = c;
            for (int ri = 0; ri < Collider.Registered.Count; ri++)
            {
                var other = Collider.Registered[ri];
                if (!Solid(other, self)) continue;
                var ob = other.Bounds;
                if (!Overlaps(box, ob)) continue;
                c = box.Center;
                float ext = Get(box.Extents, axis);
                float face = d > 0 ? Get(ob.Min, axis) - ext - Skin : Get(ob.Max, axis) + ext + Skin;
                Set(ref c, axis, face);
                box.Center = c;
                Set(ref blocked, axis, MathF.Sign(d));
                if (met != null && !met.Contains(other)) met.Add(other);
            }
        }
        return blocked;
    }

    /// <summary>Whether a box resting here has solid ground within distance below it.</summary>
    internal static Collider? GroundBelow(SceneObject self, Bounds box, float distance)
    {
        var probe = box;
        probe.Center = box.Center - new Vector3(0, distance, 0);
        for (int ri = 0; ri < Collider.Registered.Count; ri++)
        {
            var other = Collider.Registered[ri];
            if (Solid(other, self) && Overlaps(probe, other.Bounds) && other.Bounds.Max.Y <= box.Min.Y + distance) return other;
        }
        return null;
    }

    /// <summary>Whether the box overlaps any solid collider (for a step up that would end inside one).</summary>
    internal static bool Blocked(SceneObject self, Bounds box)
    {
        for (int ri = 0; ri < Collider.Registered.Count; ri++)
        {
            var other = Collider.Registered[ri];
            if (Solid(other, self) && Overlaps(box, other.Bounds)) return true;
        }
        return false;
    }

    static bool Solid(Collider c, SceneObject self) => !c.IsTrigger && c.IsEnabledAndActive && !ReferenceEquals(c.SceneObject, self);

    static bool Overlaps(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X - Skin && a.Max.X > b.Min.X + Skin &&
        a.Min.Y < b.Max.Y - Skin && a.Max.Y > b.Min.Y + Skin &&
        a.Min.Z < b.Max.Z - Skin && a.Max.Z > b.Min.Z + Skin;

    internal static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
    }
}
