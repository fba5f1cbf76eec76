using System.Text.Json;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.UI;
using Wrenly.Engine.Web;
using Wrenly.Host;
using Wrenly.Host.FileCache;
using Wrenly.Host.LuaBridge;

namespace Wrenly.App;

/// <summary>
/// Walks the app as a child would tap through it: home, then each screen the home screen leads to and back.
/// Each screen is written out once it has settled (its downloads and pictures done), as it looks on arrival,
/// and the run ends when every screen is written. With a window, each screen can also be saved as a picture.
/// </summary>
internal sealed class ScreenTour(World world, string file, Action<string>? screenshot = null)
{
    private const int MinFrames = 45, QuietFrames = 15, MaxFrames = 1200;

    private readonly List<string> _screens = [];
    private MemoryStream? _buffer;
    private Utf8JsonWriter? _json;
    private int _next = -1;           // -1: waiting for home; then the index of the screen being settled (0 = home)
    private int _frames, _quiet;
    private bool _leaving;

    public bool Done { get; private set; }

    /// <summary>Runs before each frame.</summary>
    public void Step()
    {
        if (Done) return;
        var current = Current();
        if (_next < 0)
        {
            if (current != "Home") return;
            _screens.Add("Home");
            _screens.AddRange(Screens());
            _buffer = new MemoryStream();
            _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
            _json.WriteStartObject();
            _json.WriteStartArray("screens");
            _next = 0;
            _frames = _quiet = 0;
            return;
        }
        if (_leaving)
        {
            if (current != "Home") return;
            _leaving = false;
            if (++_next == _screens.Count) { Finish(); return; }
            LuaScripts.UIManager.Open(_screens[_next]);
            _frames = _quiet = 0;
            return;
        }
        if (current != _screens[_next]) return;
        _frames++;
        // A line still being typed out is measured and pictured once it is whole.
        var busy = WebRequests.For(world).InFlight > 0 || RemoteFileCacheMgr.PicturesBeingReduced > 0
            || Array.Exists(world.FindObjectsOfType<Wrenly.Host.UI.TypewriterEffect>(), t => t.isActive && t.words is not null);
        _quiet = busy ? 0 : _quiet + 1;
        // Work on other threads (sockets, decoding) gets its moment while the clock stands in steps.
        if (busy) Thread.Sleep(2);
        if (_frames < MinFrames || (_quiet < QuietFrames && _frames < MaxFrames)) return;
        LayoutSnapshot.Write(_json!, world, _screens[_next]);
        screenshot?.Invoke(_screens[_next]);
        if (_next == 0)
        {
            if (++_next == _screens.Count) { Finish(); return; }
            LuaScripts.UIManager.Open(_screens[_next]);
            _frames = _quiet = 0;
            return;
        }
        LuaScripts.UIManager.Back();
        _leaving = true;
    }

    private void Finish()
    {
        _json!.WriteEndArray();
        _json.WriteEndObject();
        _json.Flush();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, _buffer!.ToArray());
        Log.Info("layout of {0} screens written to {1}", _screens.Count, file);
        Done = true;
        world.Quit();
    }

    private static LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    private static string Current() =>
        Lua?.Lua?.DoString("return UIManager ~= nil and UIManager.current or ''")[0] as string ?? "";

    // The screens the home screen lists, in its order.
    private static IEnumerable<string> Screens()
    {
        var list = Lua?.Lua?.DoString(
            "local t = {} for _, a in ipairs(Activities or {}) do t[#t + 1] = a.panel end return table.concat(t, ',')")[0] as string;
        return string.IsNullOrEmpty(list) ? [] : list.Split(',');
    }
}
