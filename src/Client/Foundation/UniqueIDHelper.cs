/*
 * Hands out ids from a cursor that moves up from the minimum and wraps after the maximum. With
 * m_bCheckUsed set, ids found in m_UniqueIDSet are skipped and each new one is recorded there
 * until removed; without it the set is not consulted and ids simply repeat every round.
 */
namespace GameEngine.Utils
{
    /// <summary>An integer id allocator over an inclusive range.</summary>
    public class UniqueIDHelper
    {
        public int m_dwMin, m_dwMax, m_dwUniqueID, m_AddRound;
        public HashSet<int> m_UniqueIDSet = new();
        public bool m_bFindFailed, m_bCheckUsed;

        public UniqueIDHelper(int min, int max, bool check_used)
        {
            m_dwMin = min;
            m_dwMax = max;
            m_dwUniqueID = min;
            m_bCheckUsed = check_used;
        }

        public int GetUniqueID()
        {
            while (true)
            {
                int candidate = m_dwUniqueID;
                if (candidate == m_dwMax)
                {
                    if (!m_bCheckUsed)
                    {
                        m_dwUniqueID = m_dwMin;
                        return m_dwMax;
                    }
                    if (m_bFindFailed)
                    {
                        candidate = m_dwUniqueID = m_dwMin;
                        // m_AddRound marks that this search has already wrapped once. A second
                        // wrap ends it with the minimum, even if that id is in use; otherwise a
                        // full range would loop forever.
                        if (m_AddRound == 1) return m_dwMin;
                        m_AddRound = 1;
                    }
                }
                else
                {
                    m_dwUniqueID = candidate + 1;
                    if (!m_bCheckUsed) return candidate;
                }
                if (m_UniqueIDSet.Contains(candidate))
                {
                    m_bFindFailed = true;
                    continue;
                }
                m_bFindFailed = false;
                m_UniqueIDSet.Add(candidate);
                m_AddRound = 0;
                return candidate;
            }
        }

        public bool IsExsitUniqueID(int id) => m_UniqueIDSet.Contains(id);

        /// <summary>
        /// Reserves an id chosen by the caller, or returns false if it is already taken; success
        /// restarts the search at the minimum.
        /// </summary>
        public bool AddUniqueID(int id)
        {
            if (!m_UniqueIDSet.Add(id)) return false;
            m_dwUniqueID = m_dwMin;
            return true;
        }

        /// <summary>
        /// Leaves the cursor alone, so the freed id comes up again only when the search gets back
        /// to it.
        /// </summary>
        public void RemoveUniqueID(int id) => m_UniqueIDSet.Remove(id);

        /// <summary>
        /// Also rewinds the cursor, so the next search starts from the lowest ids and can reuse
        /// this one at once.
        /// </summary>
        public void RemoveUniqueIDRollBack(int id)
        {
            if (m_UniqueIDSet.Remove(id)) m_dwUniqueID = m_dwMin;
        }

        public void RemoveAllUniqueID() => m_UniqueIDSet.Clear();
    }
}
