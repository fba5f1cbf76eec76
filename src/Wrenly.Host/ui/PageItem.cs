using System.Globalization;
using System.Numerics;
using Wrenly.Engine.UI;

namespace Wrenly.Host.UI;

/// <summary>One numbered entry of a page.</summary>
public sealed class Item : Behaviour
{
    public Text? txt;

    public void Init(int data)
    {
        if (txt is not null) txt.text = data.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A page that fills itself with one <see cref="Item"/> per number.</summary>
public sealed class PageItem : Behaviour
{
    public Item? prefabItem;
    public List<Item> listItem = [];

    public void Init(List<int> datas)
    {
        foreach (var d in datas) CreateItem(d);
    }

    public void CreateItem(int data)
    {
        if (prefabItem is null) return;
        var item = SampleClone.Beside(prefabItem);
        item.Init(data);
        listItem.Add(item);
    }
}

/// <summary>Sample pages: the numbers 0 … <see cref="cout"/> − 1 cut into pages of six.</summary>
public sealed class Test : Behaviour
{
    public const int PER_PAGE = 6;

    public int cout = 20;
    public List<int> itemDatas = [];
    public PageItem? prefabPageItem;
    public List<PageItem> listPageItem = [];

    protected override void Start()
    {
        itemDatas.Clear();
        for (var i = 0; i < cout; i++) itemDatas.Add(i);
        var pageCount = (cout + PER_PAGE - 1) / PER_PAGE;
        Log.Info("pagecount = " + pageCount);
        if (prefabPageItem is null) return;
        for (var k = 0; k < pageCount; k++)
        {
            var page = SampleClone.Beside(prefabPageItem);
            listPageItem.Add(page);
            page.Init(itemDatas.Skip(k * PER_PAGE).Take(PER_PAGE).ToList());
        }
    }
}

internal static class SampleClone
{
    /// <summary>An active copy of a template beside it, under the same parent, at scale 1 and local position 0.</summary>
    public static T Beside<T>(T template) where T : Component
    {
        var copy = EngineObject.Instantiate(template, template.transform.parent);
        copy.gameObject.SetActive(true);
        copy.transform.localScale = Vector3.One;
        copy.transform.localPosition = Vector3.Zero;
        return copy;
    }
}
