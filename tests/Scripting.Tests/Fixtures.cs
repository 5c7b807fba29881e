/*
 * Holds small classes for binding to scripts, with one concern in each: inheritance, overloads,
 * optional and out parameters, enums, property access, byte strings, events and constants. Their
 * results are simple enough to show which member ran and what reached it. The assembly attribute
 * turns off parallel test runs, which matters because tests share static state such as the engine
 * loop and the callback factory.
 */
using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Scripting.Tests;

public class Animal
{
    public string Name { get; set; } = "animal";
    public int Legs = 4;
    public virtual string Speak() => "...";
    public override string ToString() => "Animal " + Name;
}

public class Dog : Animal
{
    public override string Speak() => "woof";
    /// <summary>
    /// Zero gives an empty string, and a negative count makes Enumerable.Repeat throw.
    /// </summary>
    public string Bark(int times) => string.Concat(Enumerable.Repeat("woof", times));
}

public static class Calc
{
    public static double Add(double a, double b) => a + b;
    public static int Two(int a, int b) => a + b;
    public static void Fail(string message) => throw new InvalidOperationException(message);
    /// <summary>
    /// The returned word tells which of the two overloads was chosen.
    /// </summary>
    public static string Pick(int x) => "int";
    public static string Pick(string s) => "string";
    /// <summary>
    /// Shows both values, so a missing second argument is visible: Opt(1) gives "1,5".
    /// </summary>
    public static string Opt(int a, int b = 5) => $"{a},{b}";
    public static int Truncate(int x) => x;
    public static long Big(long x) => x * 2;
    public static string TryParse(string s, out int value)
    {
        // value is 0 when parsing fails, so the out result is set in both cases.
        bool ok = int.TryParse(s, out value);
        return ok ? "ok" : "bad";
    }
    /// <summary>
    /// No arguments give 0, and a sum beyond the int range throws OverflowException.
    /// </summary>
    public static int Sum(params int[] xs) => xs.Sum();
    public static string TypeName(Type? t) => t?.Name ?? "none";
}

public enum Kind { Text, Image, Effect }

public static class Kinds
{
    public static Kind Echo(Kind k) => k;
    public static int AsNumber(Kind k) => (int)k;
}

public class Props
{
    int _hidden;
    public int ReadOnly { get; } = 7;
    /// <summary>
    /// Has no getter; what was written can be read through Stored.
    /// </summary>
    public int WriteOnly { set => _hidden = value; }
    public int Stored => _hidden;
    /// <summary>
    /// Throws in both directions, to show how an exception in an accessor reaches the script.
    /// </summary>
    public int Faulty { get => throw new InvalidOperationException("no reading"); set => throw new InvalidOperationException("no writing"); }
    public static string Label { get; set; } = "x";
}

public static class Bytes
{
    public static ByteString Echo(ByteString s) => s;
    public static int Length(byte[] b) => b.Length;
    /// <summary>
    /// Gives the index of the first zero byte, or -1 when there is none, which shows whether a
    /// string was cut at a zero.
    /// </summary>
    public static int ZeroAt(ByteString s) => Array.IndexOf(s.Bytes, (byte)0);
}

public class Publisher
{
    public delegate void DelegateInitCallBack(bool isSuccess);
    public static event DelegateInitCallBack? OnInitFinished;
    public static void Raise(bool ok) => OnInitFinished?.Invoke(ok);
    public static int HandlerCount => OnInitFinished?.GetInvocationList().Length ?? 0;
    /// <summary>
    /// The event is static, so handlers would otherwise stay attached from one test to the next.
    /// </summary>
    public static void Reset() => OnInitFinished = null;
}

public class ByteBuffer
{
    public ByteBuffer() { }
    public ByteBuffer(byte[] data) { Data = data; }
    /// <summary>
    /// Null after the parameterless constructor, otherwise the same array that was passed in.
    /// </summary>
    public byte[]? Data { get; }
}

// Registered before its base in the tests.
public class ViewThing : BaseThing
{
    public string Own() => "own";
}

public class BaseThing
{
    public string Inherited() => "base";
}

public sealed class Counter
{
    public static int Opened;
}

public class Holder
{
    public object? Value;
    public static Holder Make() => new();
    /// <summary>
    /// Returns the reference it was given, so a test sees what a value becomes on its way in and
    /// out.
    /// </summary>
    public object? Echo(object? v) => v;
}

/// <summary>
/// Constants are literal fields without storage, so a binding has to read their values from
/// metadata.
/// </summary>
public class Consts
{
    public const bool DebugMode = true;
    public const bool UpdateMode = false;
    public const int GameFrameRate = 30;
    public const string AppName = "Korvo";
}
