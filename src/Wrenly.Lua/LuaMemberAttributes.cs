namespace Wrenly.Lua;

/// <summary>Keeps a public member (or a whole type's registration name) out of what the scripts see.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor,
    Inherited = true)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>The name under which the scripts reach a member or a type when it differs from the C# name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Class
                | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaNameAttribute(string name) : Attribute
{
    public string Name { get; } = string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("a Lua name is needed", nameof(name)) : name;
}
