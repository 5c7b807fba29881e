/*
 * Builds the tables that tell the script layer which members of the foundation classes it can
 * reach. Each method describes one class through a chain of ClassSpec calls, and Classes gathers
 * the results with their registration indexes. Members are named by strings, so the compiler does
 * not notice when a C# member is renamed; the table must be changed with it. Nothing is cached, so
 * each call to Classes builds fresh specs.
 */
using GameEngine.Utils;
using Scripting;

namespace Client.Foundation;

/// <summary>
/// What the scripts see of the foundation helpers and the start-up constants: one registration
/// table per class, members in registration order, each with its place in the start-up registration.
/// </summary>
public static class FoundationBindings
{
    /// <summary>The tables in start-up registration order, each with its registration index.</summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (4, StarterConst()),
        (7, EnumUtil()),
        (28, CStringUtils()),
        (30, LocalFileProcessing()),
        (33, FileTool()),
        (34, LayerType()),
        (35, TagType()),
        (48, MD5Hash()),
        (80, Tools()),
        (85, GamePathUtils()),
        (88, RandomUtils()),
    ];

    /// <summary>
    /// The first three names are registered with Const, the other three with Var and access "r".
    /// </summary>
    public static ClassSpec StarterConst() => ClassSpec.For<StarterConst>()
        .New().ToStr()
        .Const("DebugMode").Const("LuaBundleMode").Const("UpdateMode")
        .Var("AssetDir", access: "r").Var("PatchName", access: "r").Var("DefLanguage", access: "r");

    public static ClassSpec EnumUtil() => ClassSpec.For<EnumUtil>().Function("GetValue").New().ToStr();

    public static ClassSpec CStringUtils() => ClassSpec.For<CStringUtils>()
        .Functions("Length", "IndexOf", "Sub", "Split", "getSceneObjectFullName", "ReplaceNoBreaking", "BytesString",
            "ParseIphoneBleDeviceMac", "GetUnicode")
        .New().ToStr();

    /// <summary>
    /// The static fields path and RlastTextName are left out of this table, so it offers scripts
    /// the four operations but not the state they record.
    /// </summary>
    public static ClassSpec LocalFileProcessing() => ClassSpec.For<LocalFileProcessing>()
        .Functions("CreateText", "WriteOneInformation", "ReadInformation", "DeleteText")
        .New().ToStr();

    /// <summary>
    /// Lists the public methods of FileTool; the ignoreFileEnds list is not registered. A new
    /// helper has to be added here by name before this table offers it.
    /// </summary>
    public static ClassSpec FileTool() => ClassSpec.For<FileTool>()
        .Functions("createFolderForFile", "createFolder", "copy", "moveFile", "deleteFileOrFolder", "deleteAllEmptyFolder",
            "deleteAllAssetsEmptyFolder", "getFileMd5", "getFileSize", "writeFile", "readFile", "getAllFilesInFolder",
            "getFileNameListInFolder", "getGuidFromMetaFile", "getRelativePath", "getProjectPath", "getParentFolder",
            "FileIsExists", "DirIsExists")
        .New().ToStr();

    public static ClassSpec LayerType()
    {
        var spec = ClassSpec.For<LayerType>().New().ToStr();
        // The loop adds the layers in array order with the same "r" access, so the order of this
        // array is the registration order of the variables.
        foreach (var name in new[] { "LAYER_DEFAULT", "LAYER_MAIN_BACK", "LAYER_MAIN_FRONT", "LAYER_TRANSITIONS", "LAYER_TOP",
                     "LAYER_SCENE", "LAYER_VEXA", "LAYER_EFFECT", "LAYER_TOWER", "LAYER_BUILD", "LAYER_MODEL", "LAYER_GROUND",
                     "LAYER_GRID", "LAYER_BUILD_GRID", "LAYER_SMARTCUBE", "LAYER_NORMALCUBE", "LAYER_VIRTUALCUBE" })
            spec.Var(name, access: "r");
        return spec;
    }

    public static ClassSpec TagType() => ClassSpec.For<TagType>().New().ToStr()
        .Var("TAG_NONE", access: "r").Var("TAG_WALKABLE", access: "r");

    /// <summary>
    /// MD5Hash is a static class, which C# does not allow as a type argument, hence typeof in place
    /// of For&lt;T&gt;, and no New. Get and Verify have three overloads each (text, bytes, stream),
    /// and one name stands for the group.
    /// </summary>
    public static ClassSpec MD5Hash() => ClassSpec.For(typeof(global::MD5Hash)).Functions("Get", "Verify");

    /// <summary>
    /// The string argument matches the C# namespace that this file imports for the class; the
    /// classes declared outside any namespace pass none.
    /// </summary>
    public static ClassSpec Tools() => ClassSpec.For<Tools>("GameEngine.Utils")
        .Functions("Start", "LayerMaskContains", "GetChildrenOfLayer", "GetChildrenOfLayerList", "SetLayer", "ReplaceLayer",
            "SetTag", "GetTouchPosition", "PhysicsRaycast", "ScreenPhysicsRaycast", "findChild", "CopyString", "EncodeToJPG",
            "EncodeToPNG", "OnLaunchAppResult", "LaunchApp", "PrintBytes", "NormalizePlatformPath", "TransformPathSeparator",
            "GetDepthOfFieldPostProcessingSettings", "GetBloomPostProcessingSettings", "GetColorGradingPostProcessingSettings",
            "GetVignettePostProcessingSettings")
        .New().ToStr();

    public static ClassSpec GamePathUtils() => ClassSpec.For<GamePathUtils>("GameEngine.Utils")
        .Functions("GetUIPath", "GetUIEffectPath", "GetEmojiAssets", "GetCubeModelPath", "GetFaceletMatPath", "GetGrayMatPath",
            "GetScenePath", "GetSceneArticlePath", "GetDataPath", "GetResDataPath", "GetLogPath", "GetFontPath",
            "GetPersistentDataPath", "TranFilePathForWWW_AtPersistentDataPath", "GetFileNameByPath")
        .New().ToStr();

    /// <summary>
    /// GetRandom names two different overloads: the one with a uid returns an int from the pool,
    /// the one without arguments returns a float and advances the sequence.
    /// </summary>
    public static ClassSpec RandomUtils() => ClassSpec.For<RandomUtils>("GameEngine.Utils")
        .Functions("InitSeed", "GetRandom", "InitState", "GetRandomInt")
        .New().ToStr();
}
