/*
 * Passes values across the border between host and Lua in both directions and checks their type
 * and content on each side. The constructor defines two Lua helpers: echo hands its arguments
 * straight back, which shows a full round trip, and kind reports the Lua type. Tests of binary
 * data use lengths and byte values, because decoding to a host string can lose bytes.
 */
namespace Wrenly.Lua.Tests;

public class ConversionTests : IDisposable
{
    private readonly LuaState _lua = new(openNativeModules: false);

    public ConversionTests()
    {
        _lua.RegisterType(typeof(Sample));
        _lua.DoString("function echo(...) return ... end function kind(x) return type(x) end");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The third column is what comes back, not what went in: numbers and enums return as double.
    /// In the last row byte 255 is not valid UTF-8, so decoding to a string puts U+FFFD in its
    /// place.
    /// </summary>
    public static TheoryData<object?, string, object?> Values => new()
    {
        { 42, "number", 42.0 },
        { 42L, "number", 42.0 },
        { 1.5f, "number", 1.5 },
        { -0.25, "number", -0.25 },
        { Fruit.Plum, "number", 40.0 },
        { "héllo", "string", "héllo" },
        { true, "boolean", true },
        { null, "nil", null },
        { new byte[] { 0, 1, 0, 255 }, "string", "\0\u0001\0\ufffd" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Host_values_reach_lua_as_the_matching_type_and_come_back(object? value, string luaType, object? back)
    {
        Assert.Equal(luaType, _lua.CallFunction("kind", value)![0]);
        Assert.Equal(back, _lua.CallFunction("echo", value)![0]);
    }

    [Fact]
    public void Byte_buffers_become_binary_strings_of_exactly_their_length()
    {
        // The buffer is longer than the 4 bytes passed on and has a zero at index 1, so both a
        // wrong length and a stop at the first zero would show.
        var data = new byte[] { 1, 0, 2, 0, 3, 4, 5, 6, 7, 8 };
        var r = _lua.CallFunction("echo", new LuaByteBuffer(data, 4))!;
        _lua.DoString("function bytes(s) local t = {} for i = 1, #s do t[i] = s:byte(i) end return #s, table.concat(t, ',') end");
        Assert.Equal([4.0, "1,0,2,0"], _lua.CallFunction("bytes", new LuaByteBuffer(data, 4)));
        Assert.Equal([10.0, "1,0,2,0,3,4,5,6,7,8"], _lua.CallFunction("bytes", data));
        Assert.Equal([0.0, ""], _lua.CallFunction("bytes", new LuaByteBuffer([])));
        Assert.Equal("\u0001\0\u0002\0", r[0]);
    }

    [Fact]
    public void Binary_strings_from_lua_keep_zero_bytes_in_host_parameters()
    {
        // The string has five bytes, three of them zero, and Buffer keeps the first three.
        var r = _lua.DoString("""
            local s = '\0a\0b\0'
            local buf = Sample.Buffer(s, 3)
            return Sample.ByteCount(s), Sample.Length(s), Sample.Bytes(s), #buf, buf
            """);
        Assert.Equal([5.0, 5.0, "\0a\0b\0", 3.0, "\0a\0"], r);
    }

    [Fact]
    public void Tables_convert_to_lists_dictionaries_and_arrays()
    {
        var r = _lua.DoString("return Sample.Join({'a', 'b', 'c'}), Sample.Total({x = 1, y = 2, z = 39})");
        Assert.Equal(["a,b,c", 42.0], r);
        _lua.DoString("function len(t) return #t, t[2] end");
        // Index 2 gives 20 because the host array becomes a table that counts from 1.
        Assert.Equal([3.0, 20.0], _lua.CallFunction("len", new[] { 10, 20, 30 }));
    }

    [Fact]
    public void Lua_tables_and_functions_reach_the_host_as_handles()
    {
        var r = _lua.DoString("return {1, 2, name = 'n'}, function(a) return a + 1 end");
        // The handles are disposed here, before the VM they belong to.
        using var table = Assert.IsType<LuaTable>(r[0]);
        using var fn = Assert.IsType<LuaFunction>(r[1]);
        // Length counts the sequence 1, 2 and leaves out the named field, as ToArray does below;
        // ToDictionary includes it.
        Assert.Equal((2, "n", 1.0), (table.Length, table["name"], table[1]));
        table["name"] = "changed";
        Assert.Equal([1.0, 2.0], table.ToArray());
        Assert.Equal("changed", table.ToDictionary()["name"]);
        Assert.Equal(5.0, fn.Invoke<int, double>(4));
    }

    [Fact]
    public void Host_objects_come_back_as_the_same_object()
    {
        var dog = new Dog { Name = "rex" };
        Assert.Same(dog, _lua.CallFunction("echo", dog)![0]);
        Assert.Equal("userdata", _lua.CallFunction("kind", dog)![0]);
    }

    [Fact]
    public void Multiple_results_come_back_in_order()
    {
        // The nil in the middle must keep its place and not cut the list short.
        Assert.Equal([1.0, "two", false, null, 5.0], _lua.DoString("return 1, 'two', false, nil, 5"));
    }
}
