using Engine;

namespace GameEngine.Inline
{
    /// <summary>One sprite tag of a text: where its quad lies among the text's vertices, and its corners.</summary>
    public class SpriteTagInfo
    {
        public int Index;
        public int NewIndex;
        public int Id;
        public string Tag = "";
        public Vector2 Size;
        public Vector3[] Pos = new Vector3[4];
        public Vector2[] UVs = new Vector2[4];
    }
}
