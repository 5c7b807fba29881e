using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// The host types that cross to Lua as plain numbers both ways (double, float, int): calls whose
/// arguments and result are all of them take the native library's one-call path.
/// </summary>
internal static class Numbers
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is<T>() => typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Of<T>(T v) =>
        typeof(T) == typeof(double) ? (double)(object)v! : typeof(T) == typeof(float) ? (float)(object)v! : (int)(object)v!;
}
