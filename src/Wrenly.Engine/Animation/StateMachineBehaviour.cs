/*
 * Builds state behaviours from stored data and defines the callbacks they override. Register scans
 * an assembly for concrete subclasses, and must have done so before Create can resolve a type from
 * it by name. Create then makes the instance and sets its members by reflection, unless the data
 * carries a factory. The lookup tables are static, so registrations are shared by the whole
 * process and are not removed.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Wrenly.Engine.Resources;

namespace Wrenly.Engine.Animation;

/// <summary>What an animator reports about the state it plays.</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public string name { get; } = name;
    public int shortNameHash => Animator.StringToHash(name);
    /// <summary>Passes played: 0.5 half-way through the first pass, 2.25 a quarter into the third.</summary>
    public float normalizedTime { get; } = normalizedTime;
    public float length { get; } = length;
    public bool loop { get; } = loop;
    public bool IsName(string n) => n == name;
}

/// <summary>Code that runs as an animator enters, plays and leaves one state; one instance per animator and state.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>Behaviour types by name, for controllers stored as data; hosts add their assemblies.</summary>
public static class StateMachineBehaviourTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> Scanned = new();

    public static void Register(Assembly assembly)
    {
        // TryAdd succeeds once per assembly, so repeated or concurrent calls do not scan it again.
        if (!Scanned.TryAdd(assembly, true)) return;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(StateMachineBehaviour).IsAssignableFrom(t)) continue;
            // The first type to claim a short name keeps it: if A.Fade is added before B.Fade,
            // "Fade" finds A.Fade and the other needs its full name.
            ByName.TryAdd(t.Name, t);
            if (t.FullName is { } full) ByName.TryAdd(full, t);
        }
    }

    public static Type? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    internal static StateMachineBehaviour Create(BehaviourData data)
    {
        // A factory's result is returned as it is; type and fields are ignored.
        if (data.factory is not null) return data.factory();
        var type = Find(data.type) ?? throw new InvalidOperationException($"unknown state behaviour \"{data.type}\"");
        // Needs a public parameterless constructor, otherwise this throws.
        var b = (StateMachineBehaviour)Activator.CreateInstance(type)!;
        foreach (var (field, value) in data.fields)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // A field wins over a property of the same name. Reflection does not return private
            // members inherited from a base class, so naming one throws.
            MemberInfo m = (MemberInfo?)type.GetField(field, flags) ?? type.GetProperty(field, flags)
                           ?? throw new InvalidOperationException($"{type.Name} has no field \"{field}\"");
            var mt = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            // SetValue rejects a value of an unsuitable type, so conversion to the member's
            // declared type comes first.
            var v = TemplateBuilder.ConvertValue(value, mt, null);
            if (m is FieldInfo fi) fi.SetValue(b, v); else ((PropertyInfo)m).SetValue(b, v);
        }
        return b;
    }
}
