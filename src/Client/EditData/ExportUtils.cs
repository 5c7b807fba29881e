/*
 * Turns record fields into Lua table text, and action lists into server text. The scalar writers
 * return one "key = value," line with no indentation, so the caller puts its own indent in front.
 * In the list writers the header argument differs in role: for integers and enums it is the key,
 * while for strings, events and actions it is the indent and the caller writes the key first.
 * Events and actions write their own bodies through ExportClient or ExportServer. No state is kept
 * between calls.
 */
using System.Text;
using Engine;

namespace Character;

/// <summary>
/// Writers of the Lua table text and of the server clauses. Each returns a new string; a key names
/// the member written, and a float without a text form is refused with that key.
/// </summary>
public static class ExportUtils
{
    public static string ExportLuaString(string varName, string? s) => varName + " = " + ExportText.LuaString(s) + ",\n";

    /// <summary>
    /// The argument's static type picks the overload, so changing a record field from int to float
    /// also changes which formatter writes it.
    /// </summary>
    public static string ExportLuaAny(string varName, int v) => varName + " = " + ExportText.Int(v) + ",\n";

    public static string ExportLuaAny(string varName, float v) => varName + " = " + ExportText.Float(v, varName) + ",\n";

    public static string ExportLuaBool(string varName, bool v) => varName + " = " + ExportText.Bool(v) + ",\n";

    public static string ExportLuaEnum<T>(string varName, T e) where T : struct, Enum => varName + " = " + EnumText(e) + ",\n";

    public static string ExportLuaVector3(string varName, Vector3 v) => varName + " = {" + Vector(v, varName) + "},\n";

    /// <summary>
    /// Formats like the curve keys below, but with the fixed label "curve" because the caller
    /// passes no key.
    /// </summary>
    public static string ConvertFloat2String(float f) => ExportText.Curve(f, "curve");

    public static string ExportLuaAnimationCurve(string varName, AnimationCurve? curve)
    {
        // A null curve gives the same text as a curve with no keys, so a reader can't tell them
        // apart.
        if (curve == null) return varName + " = {},\n";
        var b = new StringBuilder(varName).Append(" = {");
        for (int i = 0; i < curve.length; i++)
        {
            Keyframe k = curve[i];
            // The seven values carry no names, so their order is the format: time, value, in
            // tangent, in weight, out tangent, out weight, weighted mode. Reordering them would
            // change their meaning for any reader.
            b.Append('{').Append(ExportText.Curve(k.time, varName)).Append(',')
                .Append(ExportText.Curve(k.value, varName)).Append(',')
                .Append(ExportText.Curve(k.inTangent, varName)).Append(',')
                .Append(ExportText.Curve(k.inWeight, varName)).Append(',')
                .Append(ExportText.Curve(k.outTangent, varName)).Append(',')
                .Append(ExportText.Curve(k.outWeight, varName)).Append(',')
                .Append(ExportText.Int((int)k.weightedMode)).Append("}, ");
        }
        return b.Append("},\n").ToString();
    }

    /// <summary>
    /// Both a holder that is not alive and a live one with a null curve end as an empty table.
    /// </summary>
    public static string ExportLuaAnimationCurveData(string varName, AnimationCurveData? v) =>
        ExportLuaAnimationCurve(varName, EngineObject.IsAlive(v) ? v!.curve : null);

    /// <summary>
    /// Writes no key: the result starts at the brace, so the caller must already have appended
    /// something like "prefabPaths = ".
    /// </summary>
    public static string ExportLuaStringArray(string header, List<string?> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var b = new StringBuilder("{\n");
        foreach (string? s in list) b.Append(header).Append('\t').Append(ExportText.LuaString(s)).Append(",\n");
        return b.Append(header).Append("},\n").ToString();
    }

    public static string ExportLuaIntArray(string header, List<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var b = new StringBuilder(header).Append(" = {");
        foreach (int v in list) b.Append(ExportText.Int(v)).Append(',');
        return b.Append("},\n").ToString();
    }

    public static string ExportLuaEnumArray<T>(string header, List<T> list) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(list);
        var b = new StringBuilder(header).Append(" = {");
        foreach (T v in list) b.Append(EnumText(v)).Append(',');
        return b.Append("},\n").ToString();
    }

    /// <summary>
    /// Also writes no key. The header goes before the closing brace and serves as the field label
    /// for the float formatter.
    /// </summary>
    public static string ExportLuaVector3Array(string header, List<Vector3> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var b = new StringBuilder("{");
        foreach (Vector3 v in list) b.Append('{').Append(Vector(v, header)).Append("},");
        return b.Append(header).Append("},\n").ToString();
    }

    public static string ExportLuaActionEventArray<T>(string header, List<T> list) where T : ActionEventData
    {
        ArgumentNullException.ThrowIfNull(list);
        var b = new StringBuilder("{\n");
        foreach (T e in list)
        {
            // Preview-only events are left out, so the exported list can be shorter than the
            // edited one, or empty.
            if (Present(e, "event list").justForPreview) continue;
            b.Append(header).Append("\t{\n").Append(e.ExportClient(header + "\t\t")).Append(header).Append("\t},\n");
        }
        return b.Append(header).Append("},\n").ToString();
    }

    public static string ExportLuaCharacterActionDataArray(string header, List<CharacterActionData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var b = new StringBuilder("{\n");
        foreach (CharacterActionData a in list)
        {
            // Called only for its check, before the name is read. It tests the reference alone,
            // not whether the engine object is alive.
            Present(a, "action list");
            // Actions are keyed by name rather than by position, so names must differ within a
            // list for each to keep its own Lua entry.
            b.Append(header).Append("\t[").Append(ExportText.LuaString(a.name)).Append("] = {\n")
                .Append(a.ExportClient(header + "\t\t")).Append(header).Append("\t},\n");
        }
        return b.Append(header).Append("},\n").ToString();
    }

    public static string ExportErlCharacterActionDataArray(string header, List<CharacterActionData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var b = new StringBuilder();
        foreach (CharacterActionData a in list) b.Append(Present(a, "action list").ExportServer(header)).Append('\n');
        return b.ToString();
    }

    /// <summary>
    /// Writes the number, not the member name: SceneEditType.Build becomes 1. Renaming a member
    /// leaves the text alone, while renumbering it changes the exported data.
    /// </summary>
    internal static string EnumText<T>(T e) where T : struct, Enum => ExportText.Int(Convert.ToInt64(e));

    static string Vector(Vector3 v, string field) =>
        ExportText.Float(v.X, field) + "," + ExportText.Float(v.Y, field) + "," + ExportText.Float(v.Z, field);

    /// <summary>An element of a list that an export walks: a missing one fails the export (a null reference would).</summary>
    internal static T Present<T>(T? item, string where) where T : EngineObject =>
        item is not null ? item : throw new NullReferenceException("an element of the " + where + " is null");
}
