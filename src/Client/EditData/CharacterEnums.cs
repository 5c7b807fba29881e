/*
 * Defines the numbered kinds used by the character, action and event records, and maps scene kinds
 * to names. The name lookups use the enum value as an array index, so a new CharacterSceneType
 * needs an entry at the same position in both arrays, or the lookup throws.
 */
namespace Character;

public enum ActionEventType { Animation = 0, Damage = 1, Sfx = 2, Creator = 3, State = 4, PositionState = 5, TimeScaleState = 6, RotateState = 7 }

public enum ActionCreatorType { Character = 0, Flyer = 1, MagicField = 2 }

public enum ActionFlyType { Line = 0, Parabola = 1 }

public enum ActionTargetType { Scene = 0, Self = 1, Target = 2 }

public enum ActionScreenEffect { None = 0, Warning = 1, CameraShake = 2, HpBarShake = 3 }

public enum ActionTimeScaleType { Fixed = 0, ScaleByNextAction = 1 }

public enum PositionType { YZEndZeroAdd_XInter = 0, Interpolation = 1, XYZAdd = 2, YZAdd_XInter = 3 }

public enum CharacterType { UnKnown = 0, Pet = 1, Robot = 2 }

public enum CharacterSceneType { city = 0, battle = 1, draw = 2 }

/// <summary>
/// Starts at 1, so an unset value of 0 matches no member and GetPrefabPathTemplateByQuality answers
/// it with the plain prefab.
/// </summary>
public enum ModelQuality { Low = 1, Middle = 2, Normal = 3, High = 4 }

/// <summary>Names of the character scene kinds, indexed by <see cref="CharacterSceneType"/>.</summary>
public static class CharacterConst
{
    public static readonly string[] CharacterSceneNameMap = ["city", "battle", "draw"];
    public static readonly string[] CharacterSceneNameCNMap = ["城", "战", "抽"];

    public static string GetCharacterSceneName(CharacterSceneType sceneType) => CharacterSceneNameMap[(int)sceneType];
    public static string GetCharacterSceneNameCN(CharacterSceneType sceneType) => CharacterSceneNameCNMap[(int)sceneType];
}
