using System.Collections.Frozen;
using System.Globalization;

namespace Wrenly.Host.Net;

/// <summary>How action ids appear in log lines: the member name, or the number when the id has none.</summary>
public static class ActIDs
{
    private static readonly FrozenDictionary<uint, string> Names =
        Enum.GetValues<ActID>().ToFrozenDictionary(v => (uint)v, v => v.ToString());

    public static string Name(uint id) =>
        Names.TryGetValue(id, out var name) ? name : id.ToString(CultureInfo.InvariantCulture);

    public static string Name(ActID id) => Name((uint)id);

    public static bool IsDefined(uint id) => Names.ContainsKey(id);
}
