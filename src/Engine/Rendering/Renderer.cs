/*
 * Keeps a static list of enabled renderers and, for each one, its material slots and property
 * block. Enabling adds a renderer to the list; disabling or destroying removes it. Reading
 * Material or Materials swaps the slots for private copies, while the shared properties read the
 * same slots without copying.
 */
namespace Engine.Rendering;

/// <summary>Something drawn by cameras: materials, sorting order, lightmap placement and a property block.</summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> s_all = new();
    Material?[] _shared = Array.Empty<Material?>();
    readonly PropertyBlock _block = new();
    /// <summary>
    /// True once the slots count as this renderer's own; assigning through a shared property clears
    /// it, so the next Material read copies again.
    /// </summary>
    bool _instanced;

    /// <summary>
    /// The array is cloned both ways, so editing a returned element changes nothing until the array
    /// is assigned back.
    /// </summary>
    public Material?[] SharedMaterials { get => (Material?[])_shared.Clone(); set { _shared = (Material?[])value.Clone(); _instanced = false; } }
    public Material? SharedMaterial { get => _shared.Length > 0 ? _shared[0] : null; set { if (_shared.Length == 0) _shared = new Material?[1]; _shared[0] = value; _instanced = false; } }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material?[] Materials
    {
        get { Instance(); return (Material?[])_shared.Clone(); }
        set { _shared = (Material?[])value.Clone(); _instanced = true; }
    }

    public Material? Material
    {
        get { Instance(); return SharedMaterial; }
        // The flag is set last because the SharedMaterial setter clears it.
        set { SharedMaterial = value; _instanced = true; }
    }

    /// <summary>
    /// Copies each non-null slot once, so "Rock" becomes "Rock (Instance)"; shared reads return the
    /// copies from then on.
    /// </summary>
    void Instance()
    {
        if (_instanced) return;
        for (int i = 0; i < _shared.Length; i++)
            if (_shared[i] is { } m) _shared[i] = new Material(m) { Name = m.Name + " (Instance)" };
        _instanced = true;
    }

    public int SortingOrder { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    public int SortingLayerId { get; set; }
    public int LightmapIndex { get; set; } = -1;
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
    public bool ReceiveShadows { get; set; } = true;
    public bool IsVisible { get; internal set; }

    public void SetPropertyBlock(PropertyBlock? block) { if (block is null) _block.Clear(); else _block.CopyFrom(block); }
    /// <summary>The renderer's property block, or null when it is empty.</summary>
    internal PropertyBlock? Block => _block.IsEmpty ? null : _block;
    public void GetPropertyBlock(PropertyBlock into) => into.CopyFrom(_block);
    public bool HasPropertyBlock() => !_block.IsEmpty;

    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>
    /// The Contains check keeps a renderer listed once if it is enabled repeatedly.
    /// </summary>
    protected internal override void OnEnable() { RenderPipeline.EnsureHooked(); if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);
    protected internal override void OnDestroy() => s_all.Remove(this);
    internal static IReadOnlyList<Renderer> Registered => s_all;
    internal static void ResetAll() => s_all.Clear();
}
