/*
 * Runs short Lua scripts against registered host types and checks what the binding does with
 * constructors, overloads, members, conversions and errors. The constructor registers the shared
 * fixture types in a fresh VM, and most tests build an instance in Lua, call into it and compare
 * the returned values. Lua numbers come back as double and enums as their numeric value, which is
 * why the expected lists hold 40.0 for Fruit.Plum. Static members of the fixtures outlive a single
 * VM, so tests that write to them set or restore the value themselves.
 */
namespace Wrenly.Lua.Tests;

public class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so globals and class tables do not carry
    /// over from one to the next.
    /// </summary>
    private readonly LuaState _lua = new(openNativeModules: false);

    public BindingTests()
    {
        // The second argument is the table the class is placed in, as in LuaFramework.Sample;
        // without it the class is a global, as Dog is.
        _lua.RegisterType(typeof(Sample), "LuaFramework");
        _lua.RegisterType(typeof(Point));
        _lua.RegisterType(typeof(Fruit), "UCharts");
        _lua.RegisterType(typeof(Animal));
        _lua.RegisterType(typeof(Dog));
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Only the first result is kept; a script that returns nothing gives null, the same as one
    /// that returns nil.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code).FirstOrDefault();

    /// <summary>
    /// Each Pick overload returns a name for its own signature, so the answer shows which one ran.
    /// 1 and 1.5 are the same Lua type, and the choice between int and double rests on whether the
    /// value is whole. A Dog fits both the Animal and the Dog overload, and the more derived one
    /// must win.
    /// </summary>
    [Theory]
    [InlineData("s:Pick(1)", "int")]
    [InlineData("s:Pick(1.5)", "double")]
    [InlineData("s:Pick('x')", "string")]
    [InlineData("s:Pick(true)", "bool")]
    [InlineData("s:Pick(1, 2)", "int,int")]
    [InlineData("s:Pick(Animal.New())", "animal")]
    [InlineData("s:Pick(LuaFramework.Sample.NewDog('rex'))", "dog")]
    [InlineData("s:Pick(function() end)", "function")]
    [InlineData("s:Pick({1, 2})", "array")]
    public void Overloads_are_chosen_by_arity_and_argument_types(string call, string expected)
    {
        Assert.Equal(expected, Eval($"local s = LuaFramework.Sample.New() return {call}"));
    }

    [Fact]
    public void Constructors_pick_their_overload_and_also_work_as_a_call()
    {
        // S(5, 'u') calls the class table itself and must reach the same constructors as S.New.
        var r = _lua.DoString("""
            local S = LuaFramework.Sample
            local a, b, c, d = S.New(), S.New(4), S.New('t'), S(5, 'u')
            return a.Number, b.Number, c.Text, d.Number, d.Text
            """);
        Assert.Equal([0.0, 4.0, "t", 5.0, "u"], r);
    }

    [Fact]
    public void Instances_expose_properties_fields_and_methods_and_keep_their_identity()
    {
        var host = new Sample(2);
        _lua["obj"] = host;
        var r = _lua.DoString("""
            obj.Number = obj.Number + 40
            obj.Field = 9
            obj.Text = 'set from lua'
            obj.Kind = UCharts.Fruit.Plum
            return obj:Add(1, 2), obj.ReadOnly, obj.ReadOnlyField, obj.Kind, obj.missing, rawequal(obj, obj)
            """);
        // Reading the unknown member obj.missing gives nil rather than an error, unlike writing
        // one.
        Assert.Equal([3.0, "ro", 5.0, 40.0, null, true], r);
        Assert.Equal((42, 9, "set from lua", Fruit.Plum), (host.Number, host.Field, host.Text, host.Kind));
        // Pushing the same host object a second time must yield the same userdata, or scripts
        // could not compare objects or use them as table keys.
        _lua["again"] = host;
        Assert.Equal(true, Eval("return rawequal(obj, again)"));
        Assert.Same(host, _lua["obj"]);
    }

    [Fact]
    public void Statics_constants_and_enums_are_on_the_class_table()
    {
        // Greeting is static and may have been changed by an earlier run, so it is set before the
        // script appends to it.
        Sample.Greeting = "hello";
        var r = _lua.DoString("""
            local S = LuaFramework.Sample
            S.Greeting = S.Greeting .. ' lua'
            return S.Limit, S.Fixed, S.Mul(1.5, 4), S.Next(UCharts.Fruit.Apple), S.Mode.On, UCharts.Fruit.Plum, S.Greeting
            """);
        Assert.Equal([7.0, 3.0, 6.0, 2.0, 1.0, 40.0, "hello lua"], r);
        Assert.Equal("hello lua", Sample.Greeting);
        // An enum parameter takes a number: 2 is Pear, and Next turns anything but Apple into
        // Plum. If no double comes back, the 0 makes the comparison fail.
        Assert.Equal(Fruit.Plum, _lua.DoString("return LuaFramework.Sample.Next(2)")[0] is double d ? (Fruit)(int)d : 0);
        // An enum parameter also takes a member's name in any case: 'apple' becomes Apple, and
        // Next gives Pear, which is 2.
        Assert.Equal(2.0, Eval("return LuaFramework.Sample.Next('apple')"));
    }

    [Fact]
    public void Inherited_and_overridden_members_resolve_on_the_runtime_type()
    {
        var r = _lua.DoString("""
            local d = Dog.New()
            d.Name = 'rex'
            local a = Animal.New()
            return d:Speak(), d.Name, a:Speak()
            """);
        Assert.Equal(["woof", "rex", "..."], r);
    }

    [Fact]
    public void Optional_and_params_parameters_fill_in()
    {
        // Sum without arguments receives an empty array, so it returns 0 instead of failing to
        // find an overload.
        var r = _lua.DoString("""
            local s = LuaFramework.Sample.New()
            return s:Optional(1), s:Optional(2, 'x'), s:Sum(), s:Sum(1, 2, 3)
            """);
        Assert.Equal(["1dflt", "2x", 0.0, 6.0], r);
    }

    [Fact]
    public void Structs_are_values_whose_fields_can_be_set()
    {
        // The assignment must change the value the userdata holds and not a temporary copy: 10 + 3
        // gives 13, where a lost write would give 5.
        var r = _lua.DoString("""
            local p = Point.New(2, 3)
            p.X = 10
            local q = Point.New()
            return p:Sum(), q.X, p == p
            """);
        Assert.Equal([13.0, 0.0, true], r);
    }

    [Fact]
    public void Wrong_arguments_and_members_raise_catchable_lua_errors()
    {
        // The third call uses a dot instead of a colon, so nil is passed as the instance.
        var r = _lua.DoString("""
            local s = LuaFramework.Sample.New()
            local ok1, e1 = pcall(function() return s:Add('a', 2) end)
            local ok2, e2 = pcall(function() s.NoSuch = 1 end)
            local ok3, e3 = pcall(function() return s.Add(nil, 1, 2) end)
            local ok4, e4 = pcall(function() s.ReadOnly = 'x' end)
            return ok1, e1, ok2, e2, ok3, e3, ok4
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("number expected, got string", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("no writable field or property 'NoSuch'", (string)r[3]!);
        Assert.Equal(false, r[4]);
        Assert.Contains("bad self", (string)r[5]!);
        Assert.Equal(false, r[6]);
    }

    [Fact]
    public void Scripts_can_add_their_own_fields_to_a_class_table()
    {
        Assert.Equal(12.0, Eval("function LuaFramework.Sample.Extra(x) return x * 2 end return LuaFramework.Sample.Extra(6)"));
    }

    [Fact]
    public void Host_functions_register_at_dotted_paths()
    {
        // Neither Host nor Host.Tools exists beforehand; registering creates the tables along the
        // path.
        _lua.RegisterFunction("Host.Tools.Square", (Func<double, double>)(x => x * x));
        _lua.RegisterFunction("shout", (Func<string, string>)(s => s.ToUpperInvariant()));
        Assert.Equal([9.0, "HI"], _lua.DoString("return Host.Tools.Square(3), shout('hi')"));
    }

    [Fact]
    public void Unregistered_types_still_work_as_instances()
    {
        // Nothing registers List<int>. After the Add the count is 4, so Count - 1 gives 3.
        _lua["list"] = new List<int> { 1, 2, 3 };
        Assert.Equal([3.0, true], _lua.DoString("list:Add(4) return list.Count - 1, list:Contains(4)"));
    }

    [Fact]
    public void A_class_table_stands_for_its_type_where_a_Type_is_wanted()
    {
        _lua.RegisterFunction("TypeName", (Func<Type, string>)(t => t.Name));
        Assert.Equal("Dog", Eval("return TypeName(Dog)"));
        Assert.Equal("Sample", Eval("return TypeName(LuaFramework.Sample)"));
        // A plain table carries no type, so it must be refused and not passed on as null.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return TypeName({})"));
        Assert.Contains("Type", e.Message);
    }

    public static class Settings
    {
        public static string Name => "fixed";
        public static int Level { get; set; } = 1;
    }

    [Fact]
    public void A_get_only_static_refuses_assignment_and_keeps_its_value()
    {
        _lua.RegisterType(typeof(Settings));
        var e = Assert.Throws<LuaException>(() => _lua.DoString("Settings.Name = 'x'"));
        Assert.Contains("Settings.Name is read-only", e.Message);
        // Level goes to the host property, while extra matches no member and is kept in the class
        // table.
        Assert.Equal(["fixed", 3d, 7d], _lua.DoString("Settings.Level = 3 Settings.extra = 7 return Settings.Name, Settings.Level, Settings.extra"));
        // Level is static, so it is put back for whatever runs next.
        Settings.Level = 1;
    }

    [Fact]
    public void Collected_userdata_release_their_host_objects()
    {
        // Each dog is reachable only during its own pass of the loop, so nothing holds one by the
        // time Collect runs.
        _lua.DoString("for i = 1, 200 do local d = LuaFramework.Sample.NewDog('d' .. i) end");
        Assert.True(_lua.LiveObjects >= 200);
        _lua.Collect();
        Assert.Equal(0, _lua.LiveObjects);
    }
}
