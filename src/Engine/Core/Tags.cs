/*
 * Holds two static tables, the known tag strings and the 32 layer names, plus an int-backed mask
 * type that selects layers by bit. Bit n of a mask stands for slot n of the name table, so a name
 * becomes a mask by finding its slot and shifting. Both tables start from built-in defaults, can
 * be changed while running, and return to the defaults through their internal reset methods.
 */
namespace Engine;

/// <summary>The project's tag table.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string Walkable = "Walkable";
    public const string UIRoot = "UIRoot";

    private static readonly string[] Defaults = { Untagged, MainCamera, Player, Walkable, UIRoot };
    private static readonly List<string> s_tags = new(Defaults);

    public static IReadOnlyList<string> All => s_tags;
    public static bool IsDefined(string tag) => s_tags.Contains(tag);
    /// <summary>
    /// Null, empty and already listed tags are ignored, so the list keeps its insertion order
    /// without duplicates.
    /// </summary>
    public static void Add(string tag) { if (!string.IsNullOrEmpty(tag) && !s_tags.Contains(tag)) s_tags.Add(tag); }

    internal static void Reset() { s_tags.Clear(); s_tags.AddRange(Defaults); }
}

/// <summary>A set of layers as a signed 32-bit mask, and the project's layer table.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public int Value;

    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>
    /// The range test matters because C# uses only the low five bits of a shift count: without it
    /// layer 32 would test bit 0. Layer 31 is the sign bit, hence the comparison with != 0 rather
    /// than &gt; 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;

    private static readonly string?[] s_names = new string?[32];

    static LayerMask() => ResetTable();

    internal static void ResetTable()
    {
        Array.Clear(s_names);
        string[] defaults =
        {
            "Default", "Effects", "IgnoreRaycast", "", "", "UI", "", "",
            "UIMainBack", "UIMainFront", "UITransitions", "TopUI", "Scene", "Vexa", "Effect", "Tower",
            "Build", "Model", "Ground", "Grid", "BuildGrid", "SmartCube", "NormalCube", "VirtualCube",
            "OutlineEffect",
        };
        // Unnamed slots are stored as null, so looking up "" finds no layer.
        for (int i = 0; i < defaults.Length; i++) s_names[i] = defaults[i].Length == 0 ? null : defaults[i];
    }

    /// <summary>The number of a named layer, or −1.</summary>
    public static int NameToLayer(string name)
    {
        // The lowest slot wins when two layers share a name.
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static void SetLayerName(int layer, string? name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>
    /// Names without a layer add nothing. With the default table, "UI" (5) and "Scene" (12) give 32
    /// | 4096 = 4128.
    /// </summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public readonly bool Equals(LayerMask o) => Value == o.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
