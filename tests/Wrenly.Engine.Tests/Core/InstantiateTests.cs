/*
 * Checks that Instantiate makes an independent copy of an object tree. Holder carries one field
 * for each kind of value a copy has to treat differently, and the tests compare the fields of the
 * source and its clone. References to something within the copied tree must point to its
 * counterpart in the clone, while references leading out of it stay as they are. The number of
 * Awake calls shows when the copied behaviours wake.
 */
namespace Wrenly.Engine.Tests.Core;

public class InstantiateTests
{
    public sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public Transform? OutsideRef;
        public List<Component> Parts = [];
        public int[] Numbers = [1, 2, 3];
        public string Label = "";
        /// <summary>
        /// Being a public field, it is copied like the others, so a clone starts counting from its
        /// source's value and not from 0.
        /// </summary>
        public int AwakeCount;
        public Holder? Peer;
        protected internal override void Awake() => AwakeCount++;
    }

    [Fact]
    public void Clone_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var outside = new GameObject("outside");
        var root = new GameObject("item");
        var icon = world.CreateObject("icon", root.transform);
        icon.transform.localPosition = new(3, 4, 0);
        var holder = root.AddComponent<Holder>();
        var iconHolder = icon.AddComponent<Holder>();
        holder.Target = icon;
        holder.OutsideRef = outside.transform;
        // The list mixes an inside and an outside reference, so remapping has to be decided for
        // each element.
        holder.Parts = [iconHolder, outside.transform];
        holder.Label = "hello";
        holder.Peer = iconHolder;
        // The two holders now refer to each other, so the copy must cope with a cycle and link the
        // new pair the same way.
        iconHolder.Peer = holder;

        var parent = new GameObject("list");
        var copy = EngineObject.Instantiate(root, parent.transform);

        Assert.Equal("item(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        var ch = copy.GetComponent<Holder>()!;
        var copiedIcon = copy.transform.Find("icon")!.gameObject;
        Assert.NotSame(icon, copiedIcon);
        Assert.Same(copiedIcon, ch.Target);
        Assert.Same(outside.transform, ch.OutsideRef);
        Assert.Same(copiedIcon.GetComponent<Holder>(), ch.Parts[0]);
        Assert.Same(outside.transform, ch.Parts[1]);
        // Collections need instances of their own, or a change to the clone's list or array would
        // also show in the source.
        Assert.NotSame(holder.Parts, ch.Parts);
        Assert.NotSame(holder.Numbers, ch.Numbers);
        Assert.Equal([1, 2, 3], ch.Numbers);
        Assert.Equal("hello", ch.Label);
        Assert.Same(ch, copiedIcon.GetComponent<Holder>()!.Peer);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), copiedIcon.transform.localPosition);
        // Field values are copied, then the copy wakes once on its own.
        Assert.Equal(1, holder.AwakeCount);
        Assert.Equal(2, ch.AwakeCount);
    }

    [Fact]
    public void Inactive_parts_stay_inactive_and_instantiating_a_component_returns_its_copy()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var root = new GameObject("item");
        var hidden = world.CreateObject("hidden", root.transform);
        hidden.SetActive(false);
        // Its object is already inactive, so Awake is held back and the count stays 0, in the
        // source and in the clone.
        var hiddenHolder = hidden.AddComponent<Holder>();
        var h = root.AddComponent<Holder>();

        // Given a component, Instantiate clones the whole object with its children and returns the
        // matching component of the clone.
        var copyHolder = EngineObject.Instantiate(h);
        Assert.NotSame(h, copyHolder);
        var copyHidden = copyHolder.transform.Find("hidden")!.gameObject;
        Assert.False(copyHidden.activeSelf);
        Assert.Equal(0, copyHidden.GetComponent<Holder>()!.AwakeCount);
        Assert.Equal(0, hiddenHolder.AwakeCount);
        // The first activation delivers the Awake that was held back, taking the copied count from
        // 0 to 1.
        copyHidden.SetActive(true);
        Assert.Equal(1, copyHidden.GetComponent<Holder>()!.AwakeCount);
    }
}
