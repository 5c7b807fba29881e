using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.Inline;

/// <summary>Quads of inline sprites: per text and atlas, and merged per atlas.</summary>
public class MeshInfo
{
    public List<Vector3>? Vertices;
    public List<Vector2>? UVs;
    public List<Color>? Colors;
    public List<int>? Triangles;
    public bool visable = true;
    public bool listsInitalized;

    public void Reset()
    {
        if (!listsInitalized)
        {
            Vertices = ListPool<Vector3>.Get();
            UVs = ListPool<Vector2>.Get();
            Colors = ListPool<Color>.Get();
            Triangles = ListPool<int>.Get();
            listsInitalized = true;
            return;
        }
        Vertices!.Clear(); UVs!.Clear(); Colors!.Clear(); Triangles!.Clear();
    }

    /// <summary>Gives the lists back to their pools and the record to its own.</summary>
    public void Release()
    {
        if (listsInitalized)
        {
            ListPool<Vector3>.Release(Vertices!);
            ListPool<Vector2>.Release(UVs!);
            ListPool<Color>.Release(Colors!);
            ListPool<int>.Release(Triangles!);
            Vertices = null; UVs = null; Colors = null; Triangles = null;
            listsInitalized = false;
        }
        visable = true;
        Pool<MeshInfo>.Release(this);
    }
}
