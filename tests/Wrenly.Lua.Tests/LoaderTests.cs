/*
 * Checks where the loader finds the scripts for DoFile and require: in search folders on disk, in
 * registered packages, or from a subclass that supplies the bytes itself. Tests that need files
 * write them into a temporary folder of their own and then add search paths to the state's loader.
 * The nested classes replace the real sources with an in-memory package and a loader that
 * generates its script text.
 */
using System.Text;

namespace Wrenly.Lua.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("wrenly-lua-").FullName;
    private readonly LuaState _lua = new(openNativeModules: false);

    /// <summary>
    /// xUnit creates a new instance for each test, so each one has its own folder and state, and
    /// both are removed here.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Creates the folders in between as well, since WriteAllText fails when the parent folder does
    /// not exist.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void DoFile_and_require_read_from_the_search_folders_in_order()
    {
        // Game.lua is in both folders and must come from the one added first. Util.lua and
        // Main.lua are only in the second, so the search has to go on after a miss in the first.
        Write("first/Logic/Game.lua", "Game = { from = 'first' } return Game");
        Write("second/Logic/Game.lua", "Game = { from = 'second' } return Game");
        Write("second/Logic/Util.lua", "return { twice = function(x) return 2 * x end }");
        Write("second/Main.lua", "function Main() return 'main ran' end");
        _lua.Loader.AddSearchPath(Path.Combine(_root, "first"));
        _lua.Loader.AddSearchPath(Path.Combine(_root, "second"));

        _lua.DoFile("Main.lua");
        _lua.DoFile("Logic/Game");
        Assert.Equal(["main ran"], _lua.CallFunction("Main"));
        Assert.Equal(["first", 10.0, true], _lua.DoString("""
            local util = require('Logic.Util')
            return Game.from, util.twice(5), require('Logic.Util') == util
            """));
    }

    [Fact]
    public void Search_patterns_with_a_question_mark_work_too()
    {
        Write("scripts/Hello.lua", "return 'hi'");
        // The question mark stands for the script name, so 'Hello' resolves to scripts/Hello.lua.
        // The entry is a pattern here, not a folder.
        _lua.Loader.AddSearchPath(Path.Combine(_root, "scripts", "?.lua"));
        Assert.Equal("hi", _lua.DoFile("Hello")[0]);
        Assert.Equal("hi", _lua.DoString("return require('Hello')")[0]);
    }

    [Fact]
    public void Errors_in_files_name_the_file_and_missing_files_say_so()
    {
        Write("s/Broken.lua", "local x = 1\nerror('broken here')");
        _lua.Loader.AddSearchPath(Path.Combine(_root, "s"));
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("Broken"));
        Assert.Equal("Broken.lua:2: broken here", e.Message);
        var missing = Assert.Throws<LuaException>(() => _lua.DoFile("Nowhere"));
        Assert.Contains("Nowhere", missing.Message);
        var req = Assert.Throws<LuaException>(() => _lua.DoString("require('Nowhere')"));
        Assert.Contains("no script 'Nowhere' in the host loader", req.Message);
    }

    private sealed class MemoryPackage(Dictionary<string, string> entries) : ILuaScriptPackage
    {
        public List<string> Asked { get; } = [];
        /// <summary>
        /// Null tells the loader that the package has no such entry. Each name is recorded first,
        /// so a test can see what was asked for even after a miss.
        /// </summary>
        public byte[]? ReadEntry(string entryName)
        {
            Asked.Add(entryName);
            return entries.TryGetValue(entryName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        }
    }

    /// <summary>
    /// Folder names are lower-cased and joined to "lua" with underscores, while the file name keeps
    /// its case: View/Home/MainPanel gives package lua_view_home and entry MainPanel.lua.bytes. An
    /// extension already present is not doubled, and a script without a folder belongs to the
    /// package "lua".
    /// </summary>
    [Theory]
    [InlineData("Logic/Game", "lua_logic", "Game.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("View/Home/MainPanel", "lua_view_home", "MainPanel.lua.bytes")]
    public void Script_paths_map_to_package_entries(string path, string package, string entry)
    {
        Assert.Equal((package, entry), LuaFileLoader.PackageEntryFor(path));
    }

    [Fact]
    public void Package_mode_reads_scripts_from_the_registered_packages()
    {
        var logic = new MemoryPackage(new() { ["Game.lua.bytes"] = "return 'game from package'" });
        var main = new MemoryPackage(new() { ["Main.lua.bytes"] = "return 'main from package'" });
        // No search path is added in this test, so the scripts can only come from the two
        // packages.
        _lua.Loader.beZip = true;
        _lua.Loader.AddPackage("lua_logic", logic);
        _lua.Loader.AddPackage("lua", main);
        Assert.Equal("game from package", _lua.DoFile("Logic/Game")[0]);
        Assert.Equal("main from package", _lua.DoFile("Main.lua")[0]);
        Assert.Equal("game from package", _lua.DoString("return require('Logic.Game')")[0]);
        Assert.Contains("Game.lua.bytes", logic.Asked);
    }

    [Fact]
    public void A_custom_loader_can_supply_bytes_from_anywhere()
    {
        _lua.Loader = new BytesLoader();
        // The module name's dot has become a slash and the extension has been added once:
        // 'Some.Thing' gives Some/Thing.lua.
        Assert.Equal("generated Some/Thing.lua", _lua.DoString("return require('Some.Thing')")[0]);
    }

    private sealed class BytesLoader : LuaFileLoader
    {
        /// <summary>
        /// Answers every name with a script that returns the name it was asked for, so the result
        /// shows how require translated it.
        /// </summary>
        public override byte[]? ReadFile(string fileName) =>
            Encoding.UTF8.GetBytes($"return 'generated {WithLuaExtension(fileName)}'");
    }

    [Fact]
    public void A_byte_order_mark_is_ignored()
    {
        // The bytes are written directly because WriteAllText, which the helper uses, writes no
        // byte order mark.
        File.WriteAllBytes(Path.Combine(_root, "Bom.lua"), [0xEF, 0xBB, 0xBF, .. "return 7"u8.ToArray()]);
        _lua.Loader.AddSearchPath(_root);
        Assert.Equal(7.0, _lua.DoFile("Bom")[0]);
    }
}
