using System.Globalization;

namespace Client.Platform;

/// <summary>The Java types that cross to the phone side.</summary>
public enum JavaType { Void, String, Int, Long, Boolean, Float, Object, Bytes }

/// <summary>One boxed argument or result: its Java type and its value (a Java null is a null value).</summary>
public readonly record struct JavaValue(JavaType Type, object? Value)
{
    public static JavaValue Of(string? s) => new(JavaType.String, s);
    public static JavaValue Of(int v) => new(JavaType.Int, v);
    public static JavaValue Of(long v) => new(JavaType.Long, v);
    public static JavaValue Of(bool v) => new(JavaType.Boolean, v);
    public static JavaValue Of(float v) => new(JavaType.Float, v);

    /// <summary>Boxes a host value by its type: texts as strings, 32-bit ints, 64-bit longs, booleans, floats; other values by their text.</summary>
    public static JavaValue Box(object? value) => value switch
    {
        null => new(JavaType.String, null),
        string s => Of(s),
        int i => Of(i),
        long l => Of(l),
        bool b => Of(b),
        float f => Of(f),
        double d => Of((float)d),
        JavaObject o => new(JavaType.Object, o),
        byte[] bytes => new(JavaType.Bytes, bytes),
        _ => Of(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    /// <summary>The Java type's name as Java writes it ("String", "int", "long", ...).</summary>
    public string TypeName => Type switch
    {
        JavaType.String => "String",
        JavaType.Int => "int",
        JavaType.Long => "long",
        JavaType.Boolean => "boolean",
        JavaType.Float => "float",
        JavaType.Bytes => "byte[]",
        JavaType.Object => "Object",
        _ => "void",
    };

    public override string ToString() => TypeName + " " + (Value is null ? "null" : Convert.ToString(Value, CultureInfo.InvariantCulture));
}

/// <summary>A handle of a Java class.</summary>
public sealed class JavaClass(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}

/// <summary>A handle of a Java object.</summary>
public sealed record JavaObject(string ClassName, int Id)
{
    public override string ToString() => ClassName + "@" + Id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>An error that the Java side raised (a missing class or method, a Java exception).</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>
/// The phone's Java runtime as the client sees it: class handles, static fields, and calls by
/// method name with boxed arguments and a declared result type.
/// </summary>
public interface IJavaSide
{
    /// <summary>The Java class of that name; a missing class raises <see cref="JavaException"/>.</summary>
    JavaClass FindClass(string name);

    /// <summary>A static object field of the class (null when it holds no object).</summary>
    JavaObject? GetStatic(JavaClass cls, string field);

    /// <summary>Calls a static method; the result is boxed as <paramref name="result"/> says.</summary>
    object? CallStatic(JavaClass cls, string method, JavaType result, params JavaValue[] args);

    /// <summary>Calls a method on an object; the result is boxed as <paramref name="result"/> says.</summary>
    object? Call(JavaObject target, string method, JavaType result, params JavaValue[] args);
}

/// <summary>Where the client finds the Java side, and the engine player class that holds the current activity.</summary>
public static class JavaSide
{
    /// <summary>The engine's player class, whose static field "currentActivity" is the activity.</summary>
    public const string PlayerClass = "com.korvo.player.PlayerActivity";

    static IJavaSide? _current;

    static JavaSide() => Engine.EngineLoop.ResetHandlers += ResetForTests;

    /// <summary>The Java side; on this build the recording one, made on first use.</summary>
    public static IJavaSide Current
    {
        get => _current ??= new RecordingJavaSide();
        set => _current = value;
    }

    /// <summary>The recording side when it is the current one.</summary>
    public static RecordingJavaSide? Recording => Current as RecordingJavaSide;

    /// <summary>The current activity read from the player class (null when there is none).</summary>
    public static JavaObject? CurrentActivity()
    {
        var side = Current;
        return side.GetStatic(side.FindClass(PlayerClass), "currentActivity");
    }

    internal static void ResetForTests() => _current = null;
}
