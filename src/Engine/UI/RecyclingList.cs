namespace Engine.UI;

/// <summary>
/// A scroll view over many items that reuses a few cell objects: it drags and scrolls as a scroll view
/// and asks <see cref="ProvideData"/> to fill each cell with the item it shows.
/// </summary>
public abstract class RecyclingScrollList : ScrollView
{
    public int TotalCount { get; set; }
    /// <summary>Fills a cell (its transform) for an item index.</summary>
    public Action<Transform, int>? ProvideData { get; set; }
    public int FirstShown { get; private set; }

    /// <summary>Fill the existing cells (the content's children) from an item index on.</summary>
    public void RefillCells(int startItem = 0)
    {
        if (Content is null) return;
        FirstShown = Math.Max(0, startItem);
        for (int i = 0; i < Content.ChildCount; i++)
        {
            var cell = Content.GetChild(i);
            int item = FirstShown + i;
            bool show = item < TotalCount;
            cell.SceneObject.SetActive(show);
            if (show)
            {
                try { ProvideData?.Invoke(cell, item); } catch (Exception e) { EngineConsole.LogException(e); }
            }
        }
    }

    public void ClearCells()
    {
        if (Content is null) return;
        for (int i = 0; i < Content.ChildCount; i++) Content.GetChild(i).SceneObject.SetActive(false);
    }
}

public class HorizontalRecyclingList : RecyclingScrollList
{
    public HorizontalRecyclingList() { Horizontal = true; Vertical = false; }
}

public class VerticalRecyclingList : RecyclingScrollList
{
    public VerticalRecyclingList() { Horizontal = false; Vertical = true; }
}
