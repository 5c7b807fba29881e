using Engine;

namespace Korvo;

/// <summary>One cached panel template with the real time of its creation or last use.</summary>
public class CacheInfo
{
    private readonly EngineObject? m_prefab;
    private readonly string m_assetsID;
    private float m_usetime;

    public CacheInfo(EngineObject? prefab, string assetsID)
    {
        m_prefab = prefab;
        m_assetsID = assetsID;
        m_usetime = Engine.Time.RealtimeSinceStartup;
    }

    public EngineObject? Prefab => m_prefab;

    public string AssetsID => m_assetsID;

    public float Time => m_usetime;

    public void Use() => m_usetime = Engine.Time.RealtimeSinceStartup;

    /// <summary>The entry used last (the first of equal ones); an empty list is an error.</summary>
    public static CacheInfo GetFreeCache(IReadOnlyList<CacheInfo> list)
    {
        if (list.Count == 0) throw new ArgumentException("no cached entries", nameof(list));
        CacheInfo best = list[0];
        foreach (CacheInfo c in list)
            if (c.m_usetime > best.m_usetime) best = c;
        return best;
    }

    /// <summary>A hash of the name that stays the same from run to run.</summary>
    public static string GetAssetIDByName(string name)
    {
        int hash = 0;
        foreach (char ch in name) hash = unchecked(hash * 31 + ch);
        return hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
