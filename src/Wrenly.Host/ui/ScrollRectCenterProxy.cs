using System.Collections;
using System.Globalization;
using System.Numerics;
using Wrenly.Engine.UI;
using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.UI;

/// <summary>What a centring list's Lua module does with an item's closeness to the centre.</summary>
public enum ImpactType
{
    Scale = 0,
    Alpha = 1,
    Both = 2,
}

/// <summary>
/// Turns a one-axis <see cref="ScrollRectEx"/> into a centring list: the item nearest the centre marker is
/// the centred one, items shrink with their distance from the centre, a released drag glides the centred item
/// to the centre, and the screen's Lua module hears which item is centred and decides after each drag whether
/// to add or remove items at the ends. Items are copies of <see cref="prefab"/> named "Item_" + data index,
/// recycled through the UI object pool, so a long data list slides through a short window of objects.
/// </summary>
public sealed class ScrollRectCenterProxy : Behaviour, IDragHandler, IEndDragHandler
{
    public const string ITEM_PREFIX = "Item_";

    public GameObject? centerTransform;
    public string luaModel = "";
    public UIEvent<int> onCenterItem = new();
    public float itemScale = 0.5f;
    public float itemScaleRange;
    public int indexCenter;
    public bool isDrag;
    public Vector2 itemSize;
    public ImpactType impactTYpe = ImpactType.Scale;
    public Vector2 targetPos;
    public GameObject? prefab;
    public int poolSize = 5;

    [NotCloned] private ScrollRectEx? _scroll;
    [NotCloned] private bool inited;
    [NotCloned] private readonly LuaModuleCall _onUpdateItem = new(nameof(ICentringListScript.OnUpdateItem));
    [NotCloned] private readonly LuaModuleCall _onCenterItem = new(nameof(ICentringListScript.OnCenterItem));
    [NotCloned] private readonly LuaModuleCall _checkUpdateItem = new(nameof(ICentringListScript.CheckUpdateItem));

    public int IndexCenter => indexCenter;
    public bool isDeleting { get; private set; }
    public bool IsDeleting() => isDeleting;

    public ScrollRectEx? scrollRect => _scroll is { IsDestroyed: false } ? _scroll : _scroll = GetComponent<ScrollRectEx>();
    private RectTransform? Content => scrollRect?.content;
    private bool Horizontal => scrollRect?.horizontal ?? false;
    private bool Vertical => scrollRect?.vertical ?? false;
    private string ListName => gameObject.name;

    private float Spacing => Content?.gameObject.GetComponent<HorizontalOrVerticalLayoutGroup>()?.spacing ?? 0;

    protected override void Start()
    {
        if (scrollRect is { } sr) sr.movementType = MovementType.Clamped;
        onCenterItem.AddListener(OnCenter);
        if (string.IsNullOrEmpty(luaModel) && GetComponentInParent<LuaBehaviour>() is { } view) luaModel = view.Module;
    }

    protected override void Update()
    {
        if (Horizontal) OnUpdateItem(0);
        if (Vertical) OnUpdateItem(1);
    }

    // --- centre ---------------------------------------------------------------------------------------

    public void SetTargetPos()
    {
        var spacing = Spacing;
        if (Horizontal) targetPos.X = -indexCenter * (itemSize.X + spacing);
        if (Vertical) targetPos.Y = indexCenter * (itemSize.Y + spacing);
    }

    public Vector2 GetTargetPos() => targetPos;

    /// <summary>Scales every item by its distance from the centre and tells the Lua module how close it is.</summary>
    public void OnUpdateItem(int axis)
    {
        if (Content is not { } content || centerTransform is null) return;
        var centre = content.InverseTransformPoint(centerTransform.transform.position);
        var c = axis == 0 ? centre.X : centre.Y;
        for (var i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            var p = child.localPosition;
            var d = MathF.Abs((axis == 0 ? p.X : p.Y) - c);
            var r = 1f;
            var size = (child as RectTransform)?.rect.size ?? Vector2.Zero;
            if (Horizontal) r = d / Falloff(size.X);
            if (Vertical) r = d / Falloff(size.Y);
            var closeness = Math.Clamp(1 - r, 0, 1);
            _onUpdateItem.Invoke(luaModel, ListName, child.gameObject, closeness);
            if (child.childCount > 0)
            {
                var s = Math.Clamp(1 - r, itemScale, 1);
                child.GetChild(0).localScale = new Vector3(s, s, s);
            }
        }
    }

    protected override void OnDestroy()
    {
        _onUpdateItem.Release();
        _onCenterItem.Release();
        _checkUpdateItem.Release();
    }

    private float Falloff(float itemLength) => itemScaleRange < itemLength ? itemLength : itemScaleRange;

    /// <summary>Child position of the item nearest the centre marker (0 without marker or items).</summary>
    public int ResoultRecentItemIndex()
    {
        if (centerTransform is null || Content is not { childCount: > 0 } content)
        {
            Log.Error("centerTransform is NUll or no child");
            return 0;
        }
        var marker = centerTransform.transform.position;
        var index = 0;
        var best = float.MaxValue;
        if (Horizontal)
            for (var i = 0; i < content.childCount; i++)
            {
                var d = MathF.Abs(content.GetChild(i).position.X - marker.X);
                if (d < best) { best = d; index = i; }
            }
        if (Vertical)
        {
            best = float.MaxValue;
            for (var i = 0; i < content.childCount; i++)
            {
                var d = MathF.Abs(content.GetChild(i).position.Y - marker.Y);
                if (d < best) { best = d; index = i; }
            }
        }
        return index;
    }

    private void OnUpdateItemCenter()
    {
        var index = ResoultRecentItemIndex();
        if (index == indexCenter) return;
        indexCenter = index;
        onCenterItem.Invoke(index);
    }

    public void OnCenter(int index)
    {
        if (Content is { } content && index >= 0 && index < content.childCount)
        {
            var name = content.GetChild(index).gameObject.name;
            if (name.Length > 5 && int.TryParse(name.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var dataIndex))
                _onCenterItem.Invoke(luaModel, ListName, dataIndex);
        }
        SetTargetPos();
    }

    public void OnDrag(PointerEventData? eventData)
    {
        OnUpdateItemCenter();
        isDrag = true;
    }

    public void OnEndDrag(PointerEventData? eventData)
    {
        OnUpdateItemCenter();
        isDrag = false;
    }

    public void CheckUpdateItem() => _checkUpdateItem.Invoke(luaModel, ListName);

    public void SetCenterItem(int index) => indexCenter = index;

    public void SetCenterItemInCoroutine(int index) => StartCoroutine(CenterItem(index));

    public void ResetContent()
    {
        indexCenter = 0;
        SetTargetPos();
        if (Content is { } content) content.anchoredPosition = Vector2.Zero;
        scrollRect?.StopGlide();
    }

    /// <summary>Puts the item at child position <paramref name="index"/> at the centre at once.</summary>
    private IEnumerator CenterItem(int index) => Recentre(index, shiftBy: 0);

    /// <summary>
    /// Re-centres on <paramref name="index"/>. With <paramref name="shiftBy"/> = ±1 the children have just moved by
    /// one place: the content moves by the same step, so whatever was on screen (a glide half-way included) stays
    /// where it was; otherwise the content jumps to the new centre.
    /// </summary>
    private IEnumerator Recentre(int index, int shiftBy)
    {
        var spacing = Spacing;
        indexCenter = index;
        SetTargetPos();
        if (Content is { } content)
        {
            var p = content.anchoredPosition;
            if (shiftBy == 0)
            {
                if (Horizontal) p.X = -(itemSize.X + spacing) * indexCenter;
                if (Vertical) p.Y = (itemSize.Y + spacing) * indexCenter;
            }
            else
            {
                if (Horizontal) p.X -= (itemSize.X + spacing) * shiftBy;
                if (Vertical) p.Y += (itemSize.Y + spacing) * shiftBy;
            }
            content.anchoredPosition = p;
        }
        yield return null;
        isDeleting = false;
        yield return null;
    }

    // --- items at the ends ------------------------------------------------------------------------------

    public RectTransform? NewItemAtStart(int index)
    {
        var item = NewItem(index);
        if (item is null) return null;
        item.SetAsFirstSibling();
        StartCoroutine(Recentre(indexCenter + 1, shiftBy: 1));
        return item;
    }

    public RectTransform? NewItemAtEnd(int index)
    {
        var item = NewItem(index);
        item?.SetAsLastSibling();
        return item;
    }

    private RectTransform? NewItem(int index)
    {
        if (Content is not { } content || GetObject() is not { } go) return null;
        go.transform.SetParent(content, false);
        go.name = ITEM_PREFIX + index.ToString(CultureInfo.InvariantCulture);
        return go.EnsureRect();
    }

    public void DeleteItemAtStart()
    {
        if (Content is not { childCount: > 0 } content) return;
        isDeleting = true;
        ReturnObject(content.GetChild(0));
        StartCoroutine(Recentre(indexCenter - 1, shiftBy: -1));
    }

    public float DeleteItemAtEnd()
    {
        if (Content is not { childCount: > 0 } content) return 0;
        var last = content.GetChild(content.childCount - 1);
        var size = last is RectTransform rt ? MathF.Max(0, Spacing + LayoutUtility.GetPreferredWidth(rt)) : 0;
        ReturnObject(last);
        return size;
    }

    // --- objects ----------------------------------------------------------------------------------------

    public GameObject? GetObject()
    {
        var mgr = UIPrefabPoolMgr.instance;
        if (mgr is null) return null;
        if (!inited)
        {
            mgr.InitPool(prefab, poolSize, PoolInflationType.DOUBLE);
            inited = prefab is not null;
        }
        return prefab is null ? null : mgr.GetObjectFromPool(prefab.name, true);
    }

    public void ReturnObject(Transform? item) => UIPrefabPoolMgr.instance?.ReturnTransformToPool(item);

    public void ReturnObject(GameObject? item) => UIPrefabPoolMgr.instance?.ReturnObjectToPool(item);
}
