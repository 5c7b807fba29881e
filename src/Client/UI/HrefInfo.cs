using Engine;

namespace GameEngine.Inline
{
    /// <summary>One link of a text: its vertices, its name and value, and one box per line it covers.</summary>
    public class HrefInfo
    {
        public int Id;
        public int StartIndex;
        public int EndIndex;
        public int NewStartIndex;
        public int NewEndIndex;
        public string Name = "";
        public string HrefValue = "";
        public readonly List<Rect> Boxes = new();
    }
}
