using Engine;

/// <summary>One frame of an inline sprite.</summary>
[Serializable]
public class SpriteInfor
{
    public int Id;
    public Rect Rect;
    public Rect DrawTexCoord;
    public Vector2[] Uv = new Vector2[4];
}
