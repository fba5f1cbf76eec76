/*
 * Boots a host with a small Lua module and checks that a recycling list calls it to fill each cell
 * with its index. The list clones an inactive template whose ScrollIndexCallback names the Lua
 * table; the module writes the label and records the index. Frames must run before cells exist.
 */
using System.Numerics;
using Wrenly.Engine.UI;
using Wrenly.Host.Tests.LuaBridge;
using Wrenly.Host.UI;

namespace Wrenly.Host.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps hosts booted
/// by them apart.
/// </summary>
[Collection("facade")]
public class ScrollIndexCallbackTests
{
    [Fact]
    public void Each_cell_of_a_recycling_list_is_filled_by_the_Lua_module_with_its_index()
    {
        using var host = new HostBoot(scripts: new Dictionary<string, string>
        {
            ["Logic/UIManager.lua"] = """
                Cells = { seen = {} }
                function Cells.InitItem(cell, idx)
                    cell.transform:Find("Label").gameObject:GetComponent("Text").text = "第 " .. idx .. " 课"
                    table.insert(Cells.seen, idx)
                end
                """,
        });
        var canvas = host.World.Find("GameManager/UITree/Canvas")!;
        var view = host.World.CreateObject("Lessons", canvas.transform, ui: true);
        view.rectTransform!.sizeDelta = new Vector2(300, 200);
        var content = host.World.CreateObject("Content", view.transform, ui: true).rectTransform!;
        var template = host.World.CreateObject("Cell", view.transform, ui: true);
        template.rectTransform!.sizeDelta = new Vector2(300, 100);
        host.World.CreateObject("Label", template.transform, ui: true).AddComponent<Text>();
        // The name must match the global table that the script defines, since InitItem is looked
        // up there.
        template.AddComponent<ScrollIndexCallback>().luaModel = "Cells";
        template.SetActive(false);
        var list = view.AddComponent<RecyclingListView>();
        list.content = content;
        list.horizontal = false;
        list.cellTemplate = template;
        list.totalCount = 50;
        host.World.RunFrames(1);

        Assert.Equal("第 1 课", list.CellAt(1)!.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        list.RefillCells(40);
        Assert.Equal("第 41 课", list.CellAt(41)!.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        var seen = (string)host.LuaManager!.Lua!.DoString("return table.concat(Cells.seen, ',')")[0]!;
        // Cells of 100 in a view of 200 give two visible and one more, so refilling from 40 fills
        // 40, 41 and 42. Earlier fills stay in the record, hence only its end is compared.
        Assert.EndsWith("40,41,42", seen);
        Assert.Equal(3, list.shownCount);
    }
}
