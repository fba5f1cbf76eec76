using Wrenly.Engine.UI;

namespace Wrenly.Host.UI;

/// <summary>
/// A horizontal scroll view whose active children are pages. After a drag it glides to the nearest page and
/// reports a change of page to <see cref="OnPageChanged"/> (page count, current page).
/// </summary>
public sealed class ScrollPage : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;
    public List<float> pages = [];
    public int currentPageIndex = -1;
    public float smooting = 4;
    public float targethorizontal;
    public bool isDrag;
    public Action<int, int>? OnPageChanged;
    public float startime;
    public float delay = 0.1f;

    public int pageCount => pages.Count;

    protected override void Start()
    {
        rect ??= GetComponent<ScrollRect>();
        startime = (float)gameObject.World.Time.Time;
    }

    protected override void Update()
    {
        var time = gameObject.World.Time;
        if (time.Time - startime < delay || rect?.content is not { } content) return;

        var count = 0;
        for (var i = 0; i < content.childCount; i++)
            if (content.GetChild(i).gameObject.activeSelf) count++;
        if (count != pages.Count && count != 0)
        {
            pages.Clear();
            if (count == 1) pages.Add(0);
            else for (var i = 0; i < count; i++) pages.Add(i / (float)(count - 1));
            OnEndDrag(null);
        }

        if (!isDrag && pages.Count > 0)
        {
            // Exponential approach: the same share of the way is covered per second at any frame rate.
            var p = rect.horizontalNormalizedPosition;
            var k = 1 - MathF.Exp(-time.DeltaTime * smooting);
            rect.horizontalNormalizedPosition = p + (targethorizontal - p) * k;
            rect.StopMovement();
        }
    }

    public void OnBeginDrag(PointerEventData? eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData? eventData)
    {
        isDrag = false;
        if (rect is null || pages.Count == 0) return;
        var p = rect.horizontalNormalizedPosition;
        var index = 0;
        var best = MathF.Abs(pages[0] - p);
        for (var i = 1; i < pages.Count; i++)
        {
            var d = MathF.Abs(pages[i] - p);
            if (d < best) { best = d; index = i; }
        }
        // The target first: a listener may turn to another page at once.
        targethorizontal = pages[index];
        if (index != currentPageIndex)
        {
            currentPageIndex = index;
            OnPageChanged?.Invoke(pages.Count, currentPageIndex);
        }
    }

    /// <summary>Turns to a page (glides there) and reports it; the page reported last stays as it was.</summary>
    public void SetOnPageChanged(int currentPageIndex)
    {
        if (currentPageIndex < 0 || currentPageIndex >= pages.Count) return;
        targethorizontal = pages[currentPageIndex];
        OnPageChanged?.Invoke(pages.Count, currentPageIndex);
    }
}
