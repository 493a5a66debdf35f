using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.UI;

public enum ListDirection
{
    Vertical,
    Horizontal,
}

/// <summary>
/// A scrolling list of many items that makes cells only for the rows in view: a cell that
/// scrolls out is parked and reused for the next row that scrolls in, and the bind callback
/// fills it with that row's data. With <see cref="pageSize"/> set, the list is paged: a drag
/// ends on a page boundary (a swipe past <see cref="pageSwipeThreshold"/> of a page turns the
/// page) and <see cref="onPageChanged"/> reports the current page. Sits on the viewport object
/// with a <see cref="ScrollArea"/> (added when missing).
/// </summary>
public sealed class RecycleScrollList : UIComponentBase
{
    private readonly List<Cell> visible = new();
    private readonly Stack<SceneObject> parked = new();
    private ScrollArea? scrollAreaField;
    private int itemCountField;
    private int currentPageField;
    private bool snapping;
    private float snapTarget;
    private float snapVelocity;
    private float dragStartOffset;
    private bool updating;

    public ListDirection direction = ListDirection.Vertical;

    /// <summary>The size of one cell in layout units.</summary>
    public Vector2 cellSize = new(100f, 100f);

    /// <summary>Space between two cells along the list.</summary>
    public float spacing;

    /// <summary>Cells per page; 0 for a list without pages.</summary>
    public int pageSize;

    /// <summary>Fraction of a page a drag must cover to turn the page.</summary>
    public float pageSwipeThreshold = 0.15f;

    /// <summary>Smooth time of the move to a page boundary, seconds.</summary>
    public float snapSmoothTime = 0.12f;

    /// <summary>The template key of a cell (made under the content); see also <see cref="createCell"/>.</summary>
    public string? cellTemplateKey;

    /// <summary>Makes a cell under the given content object; wins over <see cref="cellTemplateKey"/>.</summary>
    public Func<SceneObject, SceneObject>? createCell;

    /// <summary>Fills a cell with the data of an item index; called each time a cell shows an index and on refreshes.</summary>
    public Action<SceneObject, int>? bindCell;

    /// <summary>Raised with the new page when the current page changes.</summary>
    public event Action<int>? onPageChanged;

    public ScrollArea scrollArea => scrollAreaField ??= Setup();

    public int currentPage => currentPageField;

    public int pageCount => itemCountField == 0 ? 0 : pageSize <= 0 ? 1 : (itemCountField + pageSize - 1) / pageSize;

    /// <summary>Cells made so far (the number in use plus those parked).</summary>
    public int createdCellCount { get; private set; }

    /// <summary>The cells in view with their item indices, in index order.</summary>
    public IEnumerable<(int index, SceneObject cell)> visibleCells
    {
        get
        {
            foreach (var c in visible.OrderBy(c => c.index))
            {
                yield return (c.index, c.obj);
            }
        }
    }

    /// <summary>The cell showing an index, or null when that row is not in view.</summary>
    public SceneObject? GetCell(int index)
    {
        foreach (var c in visible)
        {
            if (c.index == index)
            {
                return c.obj;
            }
        }

        return null;
    }

    private int mainAxis => direction == ListDirection.Vertical ? 1 : 0;

    private float stride => (mainAxis == 0 ? cellSize.X : cellSize.Y) + spacing;

    private float pageExtent => pageSize * stride;

    /// <summary>
    /// Sets the number of items. With <paramref name="resetPosition"/> the list goes back to its
    /// start (page 0); otherwise it keeps its place as far as the new count allows. Every cell in
    /// view is bound again.
    /// </summary>
    public void SetItemCount(int count, bool resetPosition = true)
    {
        itemCountField = Math.Max(0, count);
        var area = scrollArea;
        SyncSettings();
        snapping = false;
        ResizeContent();
        if (resetPosition)
        {
            area.StopMovement();
            area.SetOffset(Vector2.Zero);
        }
        else
        {
            var page = Math.Clamp(currentPageField, 0, Math.Max(0, pageCount - 1));
            area.SetOffset(pageSize > 0 ? PageOffset(page) : area.scrollOffset);
        }

        RebuildVisible(true);
    }

    /// <summary>Binds every cell in view again (their data changed).</summary>
    public void RefreshVisibleCells()
    {
        foreach (var c in visible.ToArray())
        {
            Bind(c.obj, c.index);
        }
    }

    /// <summary>Goes to a page (clamped to the pages there are), at once or by scrolling there.</summary>
    public void JumpToPage(int page, bool animated = false)
    {
        if (pageSize <= 0)
        {
            return;
        }

        page = Math.Clamp(page, 0, Math.Max(0, pageCount - 1));
        var area = scrollArea;
        SyncSettings();
        area.StopMovement();
        if (animated)
        {
            snapping = true;
            snapTarget = Main(PageOffset(page));
            snapVelocity = 0f;
            return;
        }

        snapping = false;
        area.SetOffset(PageOffset(page));
        RebuildVisible(false);
    }

    protected override void Awake() => _ = scrollArea;

    protected override void LateUpdate()
    {
        var area = scrollArea;
        SyncSettings();
        if (snapping && !area.isDragging)
        {
            var now = Main(area.scrollOffset);
            var next = ScrollArea.SmoothDamp(now, snapTarget, ref snapVelocity, snapSmoothTime, Math.Max(host.Time.unscaledDeltaTime, 1e-4f));
            if (MathF.Abs(next - snapTarget) < 0.5f)
            {
                next = snapTarget;
                snapping = false;
            }

            area.SetOffset(MainVector(next), false);
        }

        RebuildVisible(false);
    }

    /// <summary>Keeps the scroll area and the made content in step with the direction and paging (they may change after creation).</summary>
    private void SyncSettings()
    {
        var area = scrollArea;
        var horizontalList = direction == ListDirection.Horizontal;
        if (area.horizontal != horizontalList || area.vertical == horizontalList)
        {
            area.horizontal = horizontalList;
            area.vertical = !horizontalList;
            if (ownContent != null)
            {
                ownContent.anchorMin = Vector2.Zero;
                ownContent.anchorMax = horizontalList ? new Vector2(0f, 1f) : new Vector2(1f, 0f);
                ownContent.pivot = Vector2.Zero;
                ownContent.sizeDelta = Vector2.Zero;
                ownContent.anchoredPosition = Vector2.Zero;
            }

            area.content = area.content;
            ResizeContent();
        }

        if (pageSize > 0 && area.inertia)
        {
            area.inertia = false;
        }
    }

    private RectTransform? ownContent;

    private ScrollArea Setup()
    {
        var area = GetComponent<ScrollArea>() ?? gameObject.AddComponent<ScrollArea>();
        area.horizontal = direction == ListDirection.Horizontal;
        area.vertical = direction == ListDirection.Vertical;
        if (pageSize > 0)
        {
            area.inertia = false;
        }

        if (area.content == null)
        {
            var contentObj = gameObject.CreateChild("Content");
            var content = contentObj.AddComponent<RectTransform>();
            content.anchorMin = Vector2.Zero;
            content.anchorMax = direction == ListDirection.Vertical ? new Vector2(1f, 0f) : new Vector2(0f, 1f);
            content.pivot = Vector2.Zero;
            content.sizeDelta = Vector2.Zero;
            area.content = content;
            ownContent = content;
        }

        area.onValueChanged += _ =>
        {
            if (!updating)
            {
                RebuildVisible(false);
            }
        };
        area.onBeginDrag += () =>
        {
            snapping = false;
            dragStartOffset = Main(area.scrollOffset);
        };
        area.onEndDrag += Snap;
        return area;
    }

    private void Snap()
    {
        if (pageSize <= 0 || pageCount == 0)
        {
            return;
        }

        var extent = pageExtent;
        var now = Main(scrollArea.scrollOffset);
        var startPage = (int)MathF.Round(dragStartOffset / extent);
        var moved = now - dragStartOffset;
        int page;
        if (MathF.Abs(moved) >= pageSwipeThreshold * extent)
        {
            page = startPage + (moved > 0 ? 1 : -1);
        }
        else
        {
            page = (int)MathF.Round(now / extent);
        }

        page = Math.Clamp(page, 0, pageCount - 1);
        scrollArea.StopMovement();
        snapping = true;
        snapTarget = Main(PageOffset(page));
        snapVelocity = 0f;
    }

    private void ResizeContent()
    {
        var content = scrollArea.content;
        if (content == null)
        {
            return;
        }

        var length = pageSize > 0 ? pageCount * pageExtent - spacing : itemCountField * stride - spacing;
        length = MathF.Max(0f, length);
        if (mainAxis == 0)
        {
            content.sizeDelta.X = length;
        }
        else
        {
            content.sizeDelta.Y = length;
        }
    }

    private void RebuildVisible(bool rebindAll)
    {
        if (updating)
        {
            return;
        }

        updating = true;
        try
        {
            var area = scrollArea;
            var content = area.content;
            if (content == null)
            {
                return;
            }

            var s = stride;
            var offset = Main(area.scrollOffset);
            var view = Main(area.viewRect.rect.size);
            var first = 0;
            var last = -1;
            if (itemCountField > 0 && s > 0f)
            {
                first = Math.Max(0, (int)MathF.Floor(offset / s));
                last = Math.Min(itemCountField - 1, (int)MathF.Ceiling((offset + view) / s - 1e-4f) - 1);
            }

            for (var i = visible.Count - 1; i >= 0; i--)
            {
                var c = visible[i];
                if (c.index < first || c.index > last)
                {
                    visible.RemoveAt(i);
                    c.obj.SetActive(false);
                    parked.Push(c.obj);
                }
                else if (rebindAll)
                {
                    Bind(c.obj, c.index);
                }
            }

            for (var index = first; index <= last; index++)
            {
                if (HasVisible(index))
                {
                    continue;
                }

                var obj = parked.Count > 0 ? parked.Pop() : MakeCell(content.gameObject);
                Position(obj, index);
                obj.SetActive(true);
                visible.Add(new Cell(index, obj));
                Bind(obj, index);
            }

            if (pageSize > 0 && pageCount > 0)
            {
                var page = Math.Clamp((int)MathF.Round(offset / pageExtent), 0, pageCount - 1);
                if (page != currentPageField)
                {
                    currentPageField = page;
                    onPageChanged?.Invoke(page);
                }
            }
            else if (currentPageField != 0)
            {
                currentPageField = 0;
                onPageChanged?.Invoke(0);
            }
        }
        finally
        {
            updating = false;
        }
    }

    private bool HasVisible(int index)
    {
        for (var i = 0; i < visible.Count; i++)
        {
            if (visible[i].index == index)
            {
                return true;
            }
        }

        return false;
    }

    private SceneObject MakeCell(SceneObject parent)
    {
        SceneObject obj;
        if (createCell != null)
        {
            obj = createCell(parent);
        }
        else if (!string.IsNullOrEmpty(cellTemplateKey))
        {
            obj = host.Templates.Instantiate(cellTemplateKey, parent);
        }
        else
        {
            obj = parent.CreateChild("Cell");
        }

        if (!ReferenceEquals(obj.parent, parent))
        {
            obj.SetParent(parent);
        }

        if (obj.GetComponent<RectTransform>() == null)
        {
            obj.AddComponent<RectTransform>();
        }

        createdCellCount++;
        obj.name = "Cell" + createdCellCount;
        return obj;
    }

    private void Position(SceneObject obj, int index)
    {
        var rt = obj.GetComponent<RectTransform>()!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = cellSize;
        rt.anchoredPosition = MainVector(index * stride);
    }

    private void Bind(SceneObject obj, int index)
    {
        try
        {
            bindCell?.Invoke(obj, index);
        }
        catch (Exception ex)
        {
            Varkel.Engine.Logging.GameLog.LogException($"[RecycleScrollList] bind failed. index-({index})", ex);
        }
    }

    private Vector2 PageOffset(int page) => MainVector(page * pageExtent);

    private float Main(Vector2 v) => mainAxis == 0 ? v.X : v.Y;

    private Vector2 MainVector(float value) => mainAxis == 0 ? new Vector2(value, 0f) : new Vector2(0f, value);

    private readonly record struct Cell(int index, SceneObject obj);
}
