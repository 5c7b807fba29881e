/// <summary>Enumeration helpers for the scripts.</summary>
public class EnumUtil
{
    public static int GetValue(Enum value) => value.GetHashCode();
}
