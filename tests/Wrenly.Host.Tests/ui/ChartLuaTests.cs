/*
 * Drives the charts and the typewriter effect from one Lua chunk and then checks the same
 * components from C#. The constructor prepares a world with a canvas and registers the exposed
 * types with a bare Lua state, without booting the full host. The script returns six values for
 * the Lua side of the check, and the later lookups by path confirm that the C# objects hold the
 * same data.
 */
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.UI;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.UI;

/// <summary>Scripts reach the charts in the UCharts table and the text effects as globals.</summary>
public sealed class ChartLuaTests : IDisposable
{
    private readonly World _world = new(new ManualClock());
    private readonly LuaState _lua = new();

    /// <summary>
    /// The canvas must exist before a script runs, because the script finds it by name and is not
    /// handed the world.
    /// </summary>
    public ChartLuaTests()
    {
        _world.Screen.SetSize(800, 600);
        _world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        _world.RunFrames(1);
        LuaExposure.RegisterAll(_lua);
    }

    /// <summary>
    /// Lua goes first, since its state can still hold references to objects of the world.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_script_fills_the_charts_and_unequal_lengths_fail_with_both_counts_keeping_the_data()
    {
        // The second SetData runs inside pcall, so its failure comes back as the values ok and err
        // and the rest of the chunk still runs.
        var r = _lua.DoString("""
            local canvas = GameObject.Find("Canvas")
            local go = GameObject("Ring")
            go.transform:SetParent(canvas.transform, false)
            go:EnsureRect().sizeDelta = Vector2(200, 200)
            local pie = go:AddComponent(UCharts.PieChart)
            pie:SetData({ "Pictures", "Reading" }, { 3, 1 })
            pie:AddColor(Color(1, 0.5, 0, 1))
            pie.thickness = 8
            local ok, err = pcall(function() pie:SetData({ "a", "b", "c" }, { 1 }) end)

            local radarGo = GameObject("Radar")
            radarGo.transform:SetParent(canvas.transform, false)
            radarGo:EnsureRect().sizeDelta = Vector2(200, 200)
            local radar = radarGo:AddComponent(UCharts.RadarChart)
            radar.m_BorderColor = Color32(1, 2, 3, 255)
            radar:SetIndicatorsAndDatas({ "读 Reading", "听 Listening", "说 Speaking" }, { 0.5, 1, 0 })

            local label = GameObject("Praise")
            label.transform:SetParent(canvas.transform, false)
            label:EnsureRect()
            label:AddComponent(Text)
            local typer = label:AddComponent(TypewriterEffect)
            typer:SetFontColor("#ffffff")
            typer:StartEffect("Well done")
            return ok, err, pie.m_Data.Count, pie.thickness, radar.m_Sides, typer.words
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("keys length 3 != values length 1", (string)r[1]!);
        // The count is still 2 after the failed call with three keys, so lengths are checked
        // before the old data is touched. Lua numbers arrive as doubles, hence the d suffixes.
        Assert.Equal(2d, r[2]);
        Assert.Equal(8d, r[3]);
        Assert.Equal(3d, r[4]);
        // No frame has run since StartEffect, so words holds the full text from the start and not
        // the part typed so far.
        Assert.Equal("Well done", r[5]);

        var pie = _world.Find("Canvas/Ring")!.GetComponent<PieChart>()!;
        Assert.Equal(["Pictures", "Reading"], pie.m_Data.Select(d => d.Text));
        // Half intensity becomes 128, as 0.5 * 255 = 127.5 is rounded up. Single also fails if the
        // chart holds any colour besides the added one.
        Assert.Equal(new Wrenly.Engine.Rendering.Color32(255, 128, 0, 255), pie.m_Colors.Single());
        Assert.Equal([0.5f, 1f, 0f], _world.Find("Canvas/Radar")!.GetComponent<RadarChart>()!.m_Data);
    }
}
