/// <summary>One sprite of an atlas under the name used in tags, with its frames.</summary>
[Serializable]
public class SpriteInforGroup
{
    public string Tag = "";
    public List<SpriteInfor> ListSpriteInfor = new();
    public float Width = 1;
    public float Size = 40;
}
