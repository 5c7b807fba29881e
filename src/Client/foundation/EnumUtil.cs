/*
 * Converts an enum value to an int through its hash code.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Client.Platform;
using Engine;
using Engine.Content;
using GameEngine.LoadSys;

/// <summary>Enumeration helpers for the scripts.</summary>
public class EnumUtil
{
    /// <summary>
    /// An int-backed member yields its own number; a long-backed one is folded to 32 bits.
    /// </summary>
    public static int GetValue(Enum value) => value.GetHashCode();
}
