/*
 * Inspects the binding assembly by reflection, without creating a Lua state. The tests check which
 * assemblies it references, that its native imports are declared in one class with simple value
 * types, and that selected imports do or do not skip the GC transition. A new import or reference
 * that breaks these rules fails here, before any script runs.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wrenly.Lua.Native;

namespace Wrenly.Lua.Tests;

/// <summary>The binding depends on nothing of ours, and its native calls need no marshalling.</summary>
public class LeafTests
{
    private static readonly Assembly Binding = typeof(LuaState).Assembly;

    /// <summary>
    /// Finds the imports by the P/Invoke flag in their metadata, in public and non-public types
    /// alike, so an import declared outside LuaApi is found too.
    /// </summary>
    private static IEnumerable<MethodInfo> NativeImports() =>
        Binding.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.Attributes.HasFlag(MethodAttributes.PinvokeImpl));

    [Fact]
    public void References_no_other_assembly_of_ours()
    {
        var ours = Binding.GetReferencedAssemblies().Where(a => a.Name!.StartsWith("Wrenly", StringComparison.Ordinal));
        Assert.Empty(ours);
    }

    [Fact]
    public void Runtime_marshalling_is_off_and_every_import_is_in_one_class_with_blittable_values()
    {
        Assert.NotNull(Binding.GetCustomAttribute<DisableRuntimeMarshallingAttribute>());
        var imports = NativeImports().ToList();
        // Assert.All passes on an empty list, so the minimum count keeps the checks below from
        // succeeding when the search finds nothing.
        Assert.True(imports.Count > 40, "the LuaJIT API, the glue and libc");
        Assert.All(imports, m => Assert.Equal(typeof(LuaApi), m.DeclaringType));
        // This is a closed list. An import using a type not named here, such as uint or bool,
        // fails until the list is extended.
        static bool Blittable(Type t) => t.IsPointer || t == typeof(void) || t == typeof(nint) || t == typeof(nuint)
            || t == typeof(int) || t == typeof(long) || t == typeof(double);
        Assert.All(imports, m =>
        {
            Assert.True(Blittable(m.ReturnType), m.Name + " returns " + m.ReturnType);
            Assert.All(m.GetParameters(), p => Assert.True(Blittable(p.ParameterType), m.Name + "(" + p.ParameterType + " " + p.Name + ")"));
        });
    }

    [Theory]
    [InlineData("lua_gettop", true)]
    [InlineData("lua_tonumber", true)]
    [InlineData("wrenly_toobj", true)]
    [InlineData("lua_pcall", false)]
    [InlineData("lua_pushlstring", false)]
    public void Calls_that_never_allocate_in_Lua_skip_the_gc_transition(string name, bool suppressed)
    {
        // Single also fails when the name matches no import or more than one.
        var m = NativeImports().Single(m => m.Name == name);
        // A call that skips the transition keeps the garbage collector waiting until it returns,
        // and it must not call back into managed code. lua_pcall can run any script, including one
        // that calls the host, so it must not carry the attribute.
        Assert.Equal(suppressed, m.GetCustomAttribute<SuppressGCTransitionAttribute>() is not null);
    }
}
