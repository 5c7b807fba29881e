/// <summary>The engine layer names the scripts use.</summary>
public class LayerType
{
    /// <summary>
    /// As a const, this text is copied into calling assemblies when they compile, so they need
    /// rebuilding after a change.
    /// </summary>
    public const string LAYER_DEFAULT = "Default";
    public const string LAYER_MAIN_BACK = "UIMainBack";
    public const string LAYER_MAIN_FRONT = "UIMainFront";
    public const string LAYER_TRANSITIONS = "UITransitions";
    /// <summary>
    /// "UI" comes last here, so a test for the "UI" prefix finds the three names above but misses
    /// this one.
    /// </summary>
    public const string LAYER_TOP = "TopUI";
    public const string LAYER_SCENE = "Scene";
    public const string LAYER_VEXA = "Vexa";
    public const string LAYER_EFFECT = "Effect";
    public const string LAYER_TOWER = "Tower";
    public const string LAYER_BUILD = "Build";
    public const string LAYER_MODEL = "Model";
    public const string LAYER_GROUND = "Ground";
    public const string LAYER_GRID = "Grid";
    /// <summary>
    /// Compare whole names: a prefix test for "Build" also matches "BuildGrid".
    /// </summary>
    public const string LAYER_BUILD_GRID = "BuildGrid";
    public const string LAYER_SMARTCUBE = "SmartCube";
    public const string LAYER_NORMALCUBE = "NormalCube";
    public const string LAYER_VIRTUALCUBE = "VirtualCube";
}

/// <summary>The engine tag names the scripts use.</summary>
public class TagType
{
    /// <summary>
    /// The absence of a tag is this text, not null or "".
    /// </summary>
    public const string TAG_NONE = "Untagged";
    public const string TAG_WALKABLE = "Walkable";
}
