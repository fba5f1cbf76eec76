/*
 * Checks which members of a registered host type scripts can see, and under which names.
 * Attributes on the sample types hide members or give them Lua names, and one test hides a member
 * by a call instead. The constructor registers the types and stores two instances as globals,
 * which the tests then read, write and call with short Lua expressions. Hidden members read as
 * nil, and renamed ones answer only to their Lua name.
 */
namespace Wrenly.Lua.Tests;

/// <summary>
/// The members have different values, so a result shows which one answered.
/// </summary>
public class Guarded
{
    public int Shown = 1;
    [LuaHide] public int m_internal = 2;
    [LuaHide] public static int s_hiddenCount = 3;
    [LuaName("label")] public string Label { get; set; } = "tag";
    [LuaName("size")] public static int SizeValue => 4;
    [LuaHide] public int Secret() => 5;
    [LuaName("greet")] public string Greet(string who) => "hi " + who;
    public virtual string Speak() => "...";
    /// <summary>
    /// Stores its argument in Shown, which lets a test tell whether this constructor or the visible
    /// one was called.
    /// </summary>
    [LuaHide] public Guarded(int hidden) { Shown = hidden; }
    public Guarded() { }
}

public sealed class LoudGuarded : Guarded
{
    // an override of a visible member stays visible; a hidden base member stays hidden
    public override string Speak() => "LOUD";
}

/// <summary>Stands for a type from an assembly that cannot carry the attribute.</summary>
public class Foreign
{
    /// <summary>
    /// Carries no attribute, so only the call to LuaMembers.Hide can take it away from scripts.
    /// </summary>
    public static long Limit { get; set; } = 10;
    public int Open = 1;
}

/// <summary>
/// Declares nothing itself, so what scripts find on it is inherited.
/// </summary>
public sealed class ForeignChild : Foreign;

[LuaName("Renamed")]
public static class NamedByAttribute
{
    public static int Value => 9;
}

public class MemberChoiceTests : IDisposable
{
    private readonly LuaState _lua = new(openNativeModules: false);

    public MemberChoiceTests()
    {
        _lua.RegisterType(typeof(Guarded));
        _lua.RegisterType(typeof(LoudGuarded));
        // The second argument names the table that holds the class, so scripts reach it as
        // LuaFramework.Renamed and not as a global.
        _lua.RegisterType(typeof(NamedByAttribute), "LuaFramework");
        _lua["g"] = new Guarded();
        _lua["loud"] = new LoudGuarded();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives null both when the expression yields nil and when it yields no value, so a hidden
    /// member compares equal to null.
    /// </summary>
    private object? Eval(string code) => _lua.DoString("return " + code).FirstOrDefault();

    [Theory]
    [InlineData("g.Shown", 1.0)]
    [InlineData("g.m_internal", null)]
    [InlineData("Guarded.s_hiddenCount", null)]
    [InlineData("g.Secret", null)]
    [InlineData("loud.Secret", null)]
    [InlineData("loud.m_internal", null)]
    [InlineData("g.label", "tag")]
    [InlineData("g.Label", null)]
    [InlineData("Guarded.size", 4.0)]
    [InlineData("Guarded.SizeValue", null)]
    [InlineData("g:greet('ann')", "hi ann")]
    [InlineData("g.Greet", null)]
    [InlineData("loud:Speak()", "LOUD")]
    [InlineData("LuaFramework.Renamed.Value", 9.0)]
    [InlineData("LuaFramework.NamedByAttribute", null)]
    public void Scripts_see_the_chosen_members_under_their_Lua_names(string expr, object? expected)
    {
        Assert.Equal(expected, Eval(expr));
    }

    /// <summary>
    /// Reading a hidden field gives nil, but writing one raises an error that names it. The renamed
    /// property is then read back from the host object, which shows that the write reached C#.
    /// </summary>
    [Fact]
    public void A_hidden_field_cannot_be_written_and_a_renamed_one_is_written_under_its_Lua_name()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("g.m_internal = 7"));
        Assert.Contains("m_internal", e.Message);
        _lua.DoString("g.label = 'new'");
        Assert.Equal("new", ((Guarded)_lua["g"]!).Label);
    }

    [Fact]
    public void A_hidden_constructor_is_not_an_overload()
    {
        // the visible constructor takes the call; the hidden one would have stored 5
        Assert.Equal(1.0, Eval("Guarded.New(5).Shown"));
        // The class can be called directly as well as through New. In both forms the surplus 5 is
        // ignored, so Shown keeps its initial value of 1.
        Assert.Equal(1.0, Eval("Guarded(5).Shown"));
    }

    [Fact]
    public void A_member_hidden_by_name_is_gone_from_its_type_and_the_types_below()
    {
        // The member is hidden before its types are registered. The call is static and names no
        // state, so other tests should not expect to see Foreign.Limit.
        Binding.LuaMembers.Hide(typeof(Foreign).GetProperty(nameof(Foreign.Limit))!);
        _lua.RegisterType(typeof(Foreign));
        _lua.RegisterType(typeof(ForeignChild));
        Assert.Equal([null, null, 1.0], _lua.DoString("return Foreign.Limit, ForeignChild.Limit, ForeignChild().Open"));
        // a script's own field of that name on the class table leaves the host's value alone
        _lua.DoString("Foreign.Limit = 99");
        // The assignment only put a field on the Lua class table; the static property still has
        // its initial value.
        Assert.Equal(10, Foreign.Limit);
    }

    [Fact]
    public void Registrations_are_listed_with_their_tables_and_Lua_names()
    {
        // The expected entries are new objects, so they match by value. A type registered without
        // a table is listed with an empty table name.
        Assert.Contains(new RegisteredType("LuaFramework", "Renamed", typeof(NamedByAttribute)), _lua.RegisteredTypes);
        Assert.Contains(new RegisteredType("", "Guarded", typeof(Guarded)), _lua.RegisteredTypes);
    }
}
