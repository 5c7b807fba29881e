/*
 * Holds general helpers: XML reading and writing, DES encryption, an id allocator and profiling
 * hooks. XMLParser turns text into a tree of XMLNode, and XMLTool reads typed values from that
 * tree with a default for missing or unreadable ones; its setters write to the platform's
 * XmlElement instead. DESCrypto takes its key bytes through an IDesKeySource, by default one that
 * reads DesKeySettings. UniqueIDHelper hands out integers from a range and keeps its search
 * position between calls, and ProfilerTool remembers the thread that first used it.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Vector2 = Engine.Vector2;
using Vector3 = Engine.Vector3;

/// <summary>An XML element: tag, attributes, ordered child elements and its own text.</summary>
public sealed class XMLNode
{
    public string Tag { get; }
    public Dictionary<string, string> Attributes { get; } = new();
    public List<XMLNode> Children { get; } = new();
    /// <summary>
    /// The element's direct text, joined across its children: "x" before a child and "y" after it
    /// give "xy". It is filled in when the end tag is read, so it stays "" for an element without
    /// text.
    /// </summary>
    public string Text { get; internal set; } = "";

    public XMLNode(string tag) => Tag = tag;

    /// <summary>The attribute's text, or null when absent.</summary>
    public string? Attribute(string name) => Attributes.GetValueOrDefault(name);
}

/// <summary>A list of XML elements.</summary>
public class XMLNodeList : List<XMLNode> { }

/// <summary>Parses an XML text into an element tree (tag, attributes, ordered children).</summary>
public class XMLParser
{
    /// <summary>The root element; malformed XML fails with the reader's error.</summary>
    public static XMLNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The reader over the whole text as its buffer: a reader fed in blocks moves every byte of a start
        // tag so far at each block, so an element with many attributes cost time growing with its square.
        using var reader = new XmlTextReader(text, XmlNodeType.Document, null)
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            Normalization = true,
        };
        // Each open element gathers its text pieces in one builder, so many pieces cost linear time.
        var stack = new Stack<(XMLNode Node, StringBuilder? Text)>();
        XMLNode? root = null;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    var node = new XMLNode(reader.Name);
                    // Read before the attributes, because once the reader stands on an attribute
                    // this property no longer speaks of the element.
                    var empty = reader.IsEmptyElement;
                    if (reader.MoveToFirstAttribute())
                        do node.Attributes[reader.Name] = reader.Value; while (reader.MoveToNextAttribute());
                    // The top of the stack is the innermost open element, so children are added in
                    // document order.
                    if (stack.Count > 0) stack.Peek().Node.Children.Add(node);
                    else root = node;
                    // A self-closing element produces no end node, so pushing it would leave it on
                    // the stack and make later siblings its children.
                    if (!empty) stack.Push((node, null));
                    break;
                case XmlNodeType.EndElement:
                    var (done, gathered) = stack.Pop();
                    if (gathered != null) done.Text = gathered.ToString();
                    break;
                // Whitespace-only nodes have other node types and are left out, so indentation
                // between elements does not reach Text.
                case XmlNodeType.Text or XmlNodeType.CDATA:
                    if (stack.Count > 0)
                    {
                        var (open, pieces) = stack.Peek();
                        if (pieces == null)
                        {
                            // The stack holds value tuples, and Peek returns a copy; the entry has
                            // to be popped and pushed again for the new builder to be kept.
                            stack.Pop();
                            stack.Push((open, pieces = new StringBuilder()));
                        }
                        pieces.Append(reader.Value);
                    }
                    break;
            }
        }
        return root ?? throw new XmlException("no root element");
    }
}

/// <summary>Attribute readers over the XML element tree and two writers over a document element.</summary>
public static class XMLTool
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The bytes as UTF-8; a leading byte-order mark is skipped when more bytes follow it.</summary>
    public static string ToString(byte[] bytes) =>
        bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF
            ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3)
            : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Looks at direct children only and returns the first with exactly this tag, or null.
    /// </summary>
    public static XMLNode? SelectSingleNode(XMLNode? node, string tag)
    {
        if (node == null) return null;
        foreach (var child in node.Children)
            if (child.Tag == tag) return child;
        return null;
    }

    public static string? Attribute(XMLNode? node, string name) => node?.Attribute(name);
    /// <summary>
    /// The default applies only when the attribute is absent; an empty attribute gives "". The
    /// typed getters below treat empty as absent.
    /// </summary>
    public static string Attribute(XMLNode? node, string name, string defaultValue) => node?.Attribute(name) ?? defaultValue;
    public static bool HasAttribute(XMLNode? node, string name) => !string.IsNullOrEmpty(node?.Attribute(name));

    /// <summary>
    /// Gives null for a missing node, name or attribute and for an empty value, which is how the
    /// getters below reach their default.
    /// </summary>
    static string? Text(XMLNode? node, string? name) =>
        node == null || name == null ? null : node.Attribute(name) is { Length: > 0 } t ? t : null;

    public static int GetIntAttribute(XMLNode? node, string? name, int defaultValue) =>
        Text(node, name) is { } t ? ParseInt(t, defaultValue) : defaultValue;

    public static float GetFloatAttribute(XMLNode? node, string? name, float defaultValue) =>
        Text(node, name) is { } t ? ParseFloat(t, defaultValue) : defaultValue;

    public static string GetStringAttribute(XMLNode? node, string? name, string defaultValue) =>
        Text(node, name) ?? defaultValue;

    public static bool GetBoolAttribute(XMLNode? node, string? name, bool defaultValue) =>
        Text(node, name) is { } t ? ParseBool(t, defaultValue) : defaultValue;

    /// <summary>
    /// Needs exactly three comma-separated parts, otherwise the default is returned. A part that is
    /// not a number becomes 0: "1,x,3" gives (1, 0, 3), while "1,2" gives the default.
    /// </summary>
    public static Vector3 GetVector3Attribute(XMLNode? node, string? name, Vector3 defaultValue)
    {
        var parts = Text(node, name)?.Split(',');
        return parts is { Length: 3 } ? new Vector3(ParseFloat(parts[0], 0), ParseFloat(parts[1], 0), ParseFloat(parts[2], 0)) : defaultValue;
    }

    /// <summary>
    /// Reads two parts but returns a Vector3 with Z at 0, for the default as well.
    /// </summary>
    public static Vector3 GetVector2Attribute(XMLNode? node, string? name, Vector2 defaultValue)
    {
        var parts = Text(node, name)?.Split(',');
        return parts is { Length: 2 } ? new Vector3(ParseFloat(parts[0], 0), ParseFloat(parts[1], 0), 0) : new Vector3(defaultValue.X, defaultValue.Y, 0);
    }

    /// <summary>
    /// Null means there is no node or it has no children; when there are children but none has the
    /// tag, the list is empty. Callers have to handle both.
    /// </summary>
    public static XMLNodeList? GetNodeList(XMLNode? node, string tag)
    {
        if (node == null || node.Children.Count == 0) return null;
        var list = new XMLNodeList();
        foreach (var child in node.Children)
            if (child.Tag == tag) list.Add(child);
        return list;
    }

    /// <summary>
    /// True for an attribute of that name, even an empty one, or for a direct child with that tag.
    /// </summary>
    public static bool ContainsKey(XMLNode? node, string key) =>
        node != null && (node.Attribute(key) != null || SelectSingleNode(node, key) != null);

    /// <summary>
    /// Writes "x,y,z" in the invariant culture, so the decimal sign cannot clash with the commas
    /// and GetVector3Attribute can split the text again. Returns the element for chaining, or null
    /// if nothing was written.
    /// </summary>
    public static XmlElement? SetAttributeVector3(XmlElement? element, string? key, Vector3 v)
    {
        if (element == null || key == null) return null;
        element.SetAttribute(key, v.X.ToString(Inv) + "," + v.Y.ToString(Inv) + "," + v.Z.ToString(Inv));
        return element;
    }

    public static XmlElement? SetAttributeVector2(XmlElement? element, string? key, Vector2 v)
    {
        if (element == null || key == null) return null;
        element.SetAttribute(key, v.X.ToString(Inv) + "," + v.Y.ToString(Inv));
        return element;
    }

    /// <summary>The text as an integer; a decimal number gives its value times 100, cut toward zero.</summary>
    public static int ParseInt(string? text, int defaultValue)
    {
        // Whole numbers are tried first, so "2" stays 2 while "2.0" falls through to the next step
        // and gives 200; "-1.25" gives -125.
        if (int.TryParse(text, NumberStyles.Integer, Inv, out var i)) return i;
        if (float.TryParse(text, NumberStyles.Float, Inv, out var f)) return (int)(f * 100);
        return defaultValue;
    }

    public static int ParseObjInt(object? value, int defaultValue) => value == null ? defaultValue : ParseInt(value.ToString(), defaultValue);
    public static float ParseFloat(string? text, float defaultValue) => float.TryParse(text, NumberStyles.Float, Inv, out var f) ? f : defaultValue;
    public static byte ParseByte(string? text, byte defaultValue) => byte.TryParse(text, NumberStyles.Integer, Inv, out var b) ? b : defaultValue;
    public static long ParseLong(string? text, long defaultValue) => long.TryParse(text, NumberStyles.Integer, Inv, out var l) ? l : defaultValue;

    /// <summary>
    /// Accepts only "true" and "false", in any case; "1" or "yes" gives the default.
    /// </summary>
    public static bool ParseBool(string? text, bool defaultValue) =>
        string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) ? true
        : string.Equals(text, "false", StringComparison.OrdinalIgnoreCase) ? false
        : defaultValue;
}

namespace GameEngine.Utils
{
    /// <summary>
    /// DES in CBC mode with PKCS#7 padding, the key doubling as the IV. The two built-in keys come
    /// from <see cref="DesKeySettings"/>; the native "key" library is used only when one is installed.
    /// </summary>
    public static class DESCrypto
    {
        /// <summary>Where the key bytes come from; the settings by default.</summary>
        internal static IDesKeySource KeySource { get; set; } = new SettingsKeySource();

        public static int GetIndexKey(int index) => KeySource.GetIndexKey(index);
        public static int GetResKey(int index) => KeySource.GetResKey(index);

        /// <summary>
        /// Asks the current source for bytes 0 to 7 and returns a new array on each call, so a
        /// caller may change the result freely.
        /// </summary>
        public static byte[] GetIndexNumber() => Enumerable.Range(0, 8).Select(i => (byte)GetIndexKey(i)).ToArray();
        public static byte[] GetResNumber() => Enumerable.Range(0, 8).Select(i => (byte)GetResKey(i)).ToArray();

        /// <summary>
        /// The key must be 8 bytes; DES refuses other lengths and its known weak keys with an
        /// exception. Padding adds 1 to 8 bytes, so 5 bytes become 8, and 8 bytes become 16.
        /// </summary>
        public static byte[] Encrypt(byte[] data, byte[] key)
        {
            using var des = DES.Create();
            des.Key = key;
            return des.EncryptCbc(data, key, PaddingMode.PKCS7);
        }

        /// <summary>
        /// Needs the key used by Encrypt, as it is also the IV. Data whose length is not a multiple
        /// of 8, or whose padding does not check out, raises a CryptographicException.
        /// </summary>
        public static byte[] Decrypt(byte[] data, byte[] key)
        {
            using var des = DES.Create();
            des.Key = key;
            return des.DecryptCbc(data, key, PaddingMode.PKCS7);
        }

        /// <summary>A new random DES key, its 8 bytes decoded as ASCII text.</summary>
        public static string GenerateKey()
        {
            using var des = DES.Create();
            des.GenerateKey();
            return Encoding.ASCII.GetString(des.Key);
        }
    }

    /// <summary>The two 8-byte DES keys; a deployment sets them (or KORVO_DES_INDEX_KEY / KORVO_DES_RES_KEY as hex).</summary>
    public static class DesKeySettings
    {
        /// <summary>
        /// The environment is read once, when the class is initialised; after that only the setter
        /// changes the key.
        /// </summary>
        public static byte[] IndexKey { get; set; } = FromEnv("KORVO_DES_INDEX_KEY") ?? [0x4B, 0x6F, 0x72, 0x76, 0x6F, 0x49, 0x64, 0x78];
        public static byte[] ResKey { get; set; } = FromEnv("KORVO_DES_RES_KEY") ?? [0x4B, 0x6F, 0x72, 0x76, 0x6F, 0x52, 0x65, 0x73];

        /// <summary>
        /// Returns null for a variable that is unset, not hex or not exactly 16 digits long, so the
        /// built-in value is used without any message.
        /// </summary>
        static byte[]? FromEnv(string name)
        {
            var hex = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(hex)) return null;
            try
            {
                var bytes = Convert.FromHexString(hex);
                return bytes.Length == 8 ? bytes : null;
            }
            catch (FormatException)
            {
                return null;
            }
        }
    }

    internal interface IDesKeySource
    {
        int GetIndexKey(int index);
        int GetResKey(int index);
    }

    /// <summary>
    /// Reads the settings on every call, so a key replaced at run time takes effect with the next
    /// byte requested.
    /// </summary>
    internal sealed class SettingsKeySource : IDesKeySource
    {
        public int GetIndexKey(int index) => Byte(DesKeySettings.IndexKey, index);
        public int GetResKey(int index) => Byte(DesKeySettings.ResKey, index);

        /// <summary>
        /// A key array that is not 8 bytes long fails with the same exception as an index outside
        /// the range.
        /// </summary>
        static int Byte(byte[] key, int index) =>
            index is >= 0 and < 8 && key.Length == 8 ? key[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "key index is 0 to 7");
    }

    /// <summary>The native library "key" with its exports GetIndexKey and GetResKey; not-supported when absent.</summary>
    internal sealed unsafe class NativeKeySource : IDesKeySource
    {
        readonly delegate* unmanaged[Cdecl]<int, int> _index, _res;

        /// <summary>
        /// A missing library fails here, but a missing export is stored as null and fails only when
        /// its getter is called. The library is not unloaded, which keeps the stored function
        /// pointers valid.
        /// </summary>
        public NativeKeySource(string library = "key")
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
                throw new NotSupportedException("native library '" + library + "' is not available");
            _index = NativeLibrary.TryGetExport(handle, "GetIndexKey", out var a) ? (delegate* unmanaged[Cdecl]<int, int>)a : null;
            _res = NativeLibrary.TryGetExport(handle, "GetResKey", out var b) ? (delegate* unmanaged[Cdecl]<int, int>)b : null;
        }

        public int GetIndexKey(int index) => _index != null ? _index(index) : throw new NotSupportedException("export GetIndexKey is missing");
        public int GetResKey(int index) => _res != null ? _res(index) : throw new NotSupportedException("export GetResKey is missing");
    }

    /// <summary>An integer id allocator over an inclusive range.</summary>
    public class UniqueIDHelper
    {
        /// <summary>
        /// m_dwUniqueID is the next candidate, not the last id given. m_AddRound is 1 once a search
        /// has gone back to the minimum, and returns to 0 when a free id is found.
        /// </summary>
        public int m_dwMin, m_dwMax, m_dwUniqueID, m_AddRound;
        /// <summary>
        /// Filled by GetUniqueID only when m_bCheckUsed is set; AddUniqueID fills it in either
        /// mode.
        /// </summary>
        public HashSet<int> m_UniqueIDSet = new();
        /// <summary>
        /// m_bFindFailed records that the last candidate tested was taken, which tells the branch
        /// at the maximum to go back to the minimum.
        /// </summary>
        public bool m_bFindFailed, m_bCheckUsed;

        public UniqueIDHelper(int min, int max, bool check_used)
        {
            m_dwMin = min;
            m_dwMax = max;
            m_dwUniqueID = min;
            m_bCheckUsed = check_used;
        }

        /// <summary>
        /// Without checking, ids simply cycle: a range of 1 to 3 gives 1, 2, 3, 1. With checking,
        /// ids in the set are skipped. If 1 to 3 are all taken and 2 is then removed, the search
        /// finds 3 taken, goes back to 1, finds it taken too and returns 2.
        /// </summary>
        public int GetUniqueID()
        {
            while (true)
            {
                int candidate = m_dwUniqueID;
                if (candidate == m_dwMax)
                {
                    if (!m_bCheckUsed)
                    {
                        m_dwUniqueID = m_dwMin;
                        return m_dwMax;
                    }
                    if (m_bFindFailed)
                    {
                        candidate = m_dwUniqueID = m_dwMin;
                        // Reaching the maximum a second time in one search ends it with the
                        // minimum; without this exit the loop would not stop when the range is
                        // full.
                        if (m_AddRound == 1) return m_dwMin;
                        m_AddRound = 1;
                    }
                }
                else
                {
                    // The position moves on before the check, so a taken id is not tried again on
                    // the next pass.
                    m_dwUniqueID = candidate + 1;
                    if (!m_bCheckUsed) return candidate;
                }
                if (m_UniqueIDSet.Contains(candidate))
                {
                    m_bFindFailed = true;
                    continue;
                }
                m_bFindFailed = false;
                m_UniqueIDSet.Add(candidate);
                m_AddRound = 0;
                return candidate;
            }
        }

        public bool IsExsitUniqueID(int id) => m_UniqueIDSet.Contains(id);

        /// <summary>
        /// Reserves an id chosen elsewhere and restarts the search at the minimum. An id already in
        /// the set gives false and leaves the position alone. The id is not compared with the
        /// range.
        /// </summary>
        public bool AddUniqueID(int id)
        {
            if (!m_UniqueIDSet.Add(id)) return false;
            m_dwUniqueID = m_dwMin;
            return true;
        }

        /// <summary>
        /// Frees the id but leaves the position, so it is not offered again until the search comes
        /// round. With 1 to 3 given out of 1 to 10, removing 2 still makes 4 the next id.
        /// </summary>
        public void RemoveUniqueID(int id) => m_UniqueIDSet.Remove(id);

        /// <summary>
        /// Frees the id and restarts at the minimum, so in the same case the next id is 2. An id
        /// that is not in the set changes nothing.
        /// </summary>
        public void RemoveUniqueIDRollBack(int id)
        {
            if (m_UniqueIDSet.Remove(id)) m_dwUniqueID = m_dwMin;
        }

        /// <summary>
        /// Empties the set only; the position and the search state carry on from where they were.
        /// </summary>
        public void RemoveAllUniqueID() => m_UniqueIDSet.Clear();
    }
}

/// <summary>Profiling hooks; they do nothing in this build.</summary>
public static class ProfilerTool
{
    [Flags]
    public enum ProfilerFlags { ENGINE_PROFILER = 1, EXTERNAL_PROFILER = 2, ALL = 3 }

    static readonly int s_main_thread_id;

    /// <summary>
    /// Runs at the first use of a member of this class and takes the calling thread as the main
    /// one, so that first use has to happen on the main thread for IsCallingFromMainThread to be
    /// right.
    /// </summary>
    static ProfilerTool() => s_main_thread_id = Environment.CurrentManagedThreadId;

    public static bool IsCallingFromMainThread => Environment.CurrentManagedThreadId == s_main_thread_id;
    public static void BeginSample(string name, ProfilerFlags flags = ProfilerFlags.ALL) { }
    public static void EndSample(ProfilerFlags flags = ProfilerFlags.ALL) { }
    public static void BeginSampleNoCheck(string name) { }
    public static void EndSampleNoCheck() { }
}
