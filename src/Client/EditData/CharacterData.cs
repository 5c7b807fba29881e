/*
 * Describes one character, supplies the path templates of its assets and writes it out for client
 * and server. The client text carries the model settings and the actions, the server text only the
 * actions. Type and name are independent fields: setting a name does not set the type, which
 * GetTypeByName works out only when asked.
 */
using Engine;
using static Character.ExportUtils;

namespace Character;

/// <summary>One character: its model, the quality variants that exist and its actions.</summary>
public class CharacterData : DataAsset
{
    public CharacterType type;
    public Vector3 scale = Vector3.One;
    public SceneObject? sceneObject;
    public string? name;
    public bool hasHD;
    public bool hasLow;
    public bool hasMiddle;
    /// <summary>
    /// HasAction searches these names, not actionList, and nothing here keeps the two in step, so
    /// code that adds or renames an action must update both.
    /// </summary>
    public List<string?> actionNameList = new();
    public List<CharacterActionData> actionList = new();

    private const string PrefabPath = "Assets/Res/Model/Characters/{0}/{0}.prefab";

    public static string GetAnimatorControllerPathTemplate() => "Assets/Res/Model/Characters/{0}/{0}_{1}.controller";

    public static string GetPrefabPathTemplate() => PrefabPath;

    /// <summary>
    /// Normal and any undefined value give the plain prefab. Being static, it cannot consult hasHD,
    /// hasMiddle or hasLow, so the caller checks that the variant exists.
    /// </summary>
    public static string GetPrefabPathTemplateByQuality(ModelQuality quality) => quality switch
    {
        ModelQuality.Low => "Assets/Res/Model/Characters/{0}/{0}_LOW.prefab",
        ModelQuality.Middle => "Assets/Res/Model/Characters/{0}/{0}_MID.prefab",
        ModelQuality.High => "Assets/Res/Model/Characters/{0}/{0}_HD.prefab",
        _ => PrefabPath,
    };

    public bool HasAction(string actionName) => actionNameList.Contains(actionName);

    /// <summary>
    /// The prefix match is case-sensitive: "P_a" is a pet, "p_a" and an empty name are UnKnown, and
    /// null throws.
    /// </summary>
    public static CharacterType GetTypeByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.StartsWith("P_", StringComparison.Ordinal)) return CharacterType.Pet;
        if (name.StartsWith("R_", StringComparison.Ordinal)) return CharacterType.Robot;
        return CharacterType.UnKnown;
    }

    public string ExportClient(string header) =>
        header + ExportLuaEnum("type", type)
        + header + ExportLuaVector3("scale", scale)
        + header + ExportLuaString("name", name)
        + header + ExportLuaBool("hasHD", hasHD)
        + header + ExportLuaBool("hasMiddle", hasMiddle)
        + header + ExportLuaBool("hasLow", hasLow)
        + header + "actionNameList = " + ExportLuaStringArray(header, actionNameList)
        + header + "actionDict = " + ExportLuaCharacterActionDataArray(header, actionList);

    /// <summary>The clauses of every action, each followed by a line feed, after the header.</summary>
    public string ExportServer(string header) => header + ExportErlCharacterActionDataArray(header, actionList);
}
