using Wrenly.Engine.UI;

namespace Wrenly.Host.UI;

/// <summary>One toggle per page of a <see cref="ScrollPage"/>; the current page's toggle is on.</summary>
public sealed class ScrollPageMark : Behaviour
{
    public ScrollPage? scrollPage;
    public ToggleGroup? toggleGroup;
    public Toggle? togglePrefab;
    public List<Toggle> toggleList = [];

    // When created; a screen may then put its own listener in front of the marks. Marks added by code get
    // their view after creation: they listen from their first frame unless someone else does.
    protected override void Awake()
    {
        if (scrollPage is not null) scrollPage.OnPageChanged = OnScrollPageChanged;
    }

    protected override void Start()
    {
        if (scrollPage is { OnPageChanged: null }) scrollPage.OnPageChanged = OnScrollPageChanged;
    }

    public void OnScrollPageChanged(int pageCount, int currentPageIndex)
    {
        if (togglePrefab is null || toggleGroup is null) return;
        while (toggleList.Count < pageCount)
        {
            var toggle = Instantiate(togglePrefab);
            toggle.gameObject.SetActive(true);
            toggle.transform.SetParent(toggleGroup.transform, false);
            toggle.transform.localScale = System.Numerics.Vector3.One;
            toggle.transform.localPosition = System.Numerics.Vector3.Zero;
            toggle.gameObject.name = togglePrefab.gameObject.name + toggleList.Count;
            toggle.group = toggleGroup;
            toggleList.Add(toggle);
        }
        while (toggleList.Count > pageCount)
        {
            var last = toggleList[^1];
            toggleList.RemoveAt(toggleList.Count - 1);
            DestroyImmediate(last.gameObject);
        }
        if (currentPageIndex >= 0 && currentPageIndex < toggleList.Count) toggleList[currentPageIndex].isOn = true;
    }
}
