/*
 * Pins down how World.Instantiate copies a GameObject tree: references into the tree are
 * redirected to the copy's counterparts, references to outside objects are shared, and lists and
 * arrays are rebuilt. BuildTemplate supplies a wired three-level template for the first tests,
 * while WithParts and Shapes carry the rule on to structs, interfaces, handles, assets and fields
 * that stay behind. Other tests fix when a copy's creation hooks run and whether a pose is local
 * or world. Each test builds its World before the first GameObject, whose constructor takes no
 * world.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class CopyTests
{
    sealed class Wired : Component
    {
        public GameObject? inside;
        public Transform? insideTransform;
        public Wired? sibling;
        public GameObject? outside;
        public List<GameObject> list = new();
        public GameObject[] array = Array.Empty<GameObject>();
        public int value;
        public string text = "";
        /// <summary>
        /// Starts at -1 so that an Awake that never ran can be told from one that saw 0 or the
        /// copied 7.
        /// </summary>
        public int seenValueInAwake = -1;
        public bool awokeWithParent;
        /// <summary>
        /// The template sets this to 99 and the copy must show 0, since the attribute keeps the
        /// field out of the copy.
        /// </summary>
        [NonSerialized] public int runtimeOnly;
        protected internal override void Awake()
        {
            // Stores what the hook itself could see, which proves the fields and the parent were
            // in place before Awake and not merely after the copy call.
            seenValueInAwake = value;
            awokeWithParent = transform.parent != null;
        }
    }

    static (World world, GameObject template, Wired root, GameObject outside) BuildTemplate()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var outside = new GameObject("outside");
        // Marked as a template before it gets components, so adding them runs no Awake on it.
        // Otherwise seenValueInAwake would already hold 0, as value is set further down.
        var template = new GameObject("template").MakeTemplate();
        var child = new GameObject("child", template.transform);
        var grandChild = new GameObject("grandChild", child.transform);
        var root = template.AddComponent<Wired>();
        var childWired = child.AddComponent<Wired>();
        root.inside = grandChild;
        root.insideTransform = child.transform;
        root.sibling = childWired;
        root.outside = outside;
        root.list.Add(child);
        // The list mixes an object of the tree with one outside it, so remapping has to be decided
        // for each element and not for the list as a whole.
        root.list.Add(outside);
        root.array = new[] { grandChild };
        root.value = 7;
        root.text = "seven";
        root.runtimeOnly = 99;
        return (world, template, root, outside);
    }

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_shares_the_rest()
    {
        var (world, template, root, outside) = BuildTemplate();
        var copy = world.Instantiate(template);
        var c = copy.GetComponent<Wired>()!;
        var copyChild = copy.transform.Find("child")!;
        var copyGrand = copyChild.Find("grandChild")!;

        Assert.NotSame(template, copy);
        Assert.Same(copyGrand.gameObject, c.inside);
        Assert.Same(copyChild, c.insideTransform);
        Assert.Same(copyChild.gameObject.GetComponent<Wired>(), c.sibling);
        Assert.Same(outside, c.outside);
        Assert.NotSame(root.list, c.list);
        // The order is kept: the first element now points at the copy's child, the second is still
        // the shared outside object.
        Assert.Equal(new[] { copyChild.gameObject, outside }, c.list);
        Assert.Same(copyGrand.gameObject, c.array[0]);
        Assert.Equal(7, c.value);
        Assert.Equal("seven", c.text);
        Assert.Equal(0, c.runtimeOnly);
        Assert.False(copy.IsTemplate);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void Creation_hooks_of_an_active_copy_run_inside_the_copy_call_with_fields_in_place()
    {
        var (world, template, root, _) = BuildTemplate();
        Assert.Equal(-1, root.seenValueInAwake); // the template itself never wakes

        var parent = new GameObject("parent");
        var copy = world.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.transform);
        var c = copy.GetComponent<Wired>()!;
        // No Step has run since the copy was made, so a 7 here means Awake ran inside Instantiate.
        Assert.Equal(7, c.seenValueInAwake);
        Assert.True(c.awokeWithParent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
    }

    [Fact]
    public void An_inactive_copy_wakes_when_activated()
    {
        var (world, template, _, _) = BuildTemplate();
        // The copy takes over the inactive state, which holds back its Awake until
        // SetActive(true); the copied value is still there to be seen then.
        template.SetActive(false);
        var copy = world.Instantiate(template);
        Assert.False(copy.activeSelf);
        Assert.Equal(-1, copy.GetComponent<Wired>()!.seenValueInAwake);
        copy.SetActive(true);
        Assert.Equal(7, copy.GetComponent<Wired>()!.seenValueInAwake);
    }

    [Fact]
    public void Copy_with_a_parent_keeps_the_local_pose_and_a_given_pose_is_world()
    {
        var world = new World(1);
        var original = new GameObject("o");
        original.transform.localPosition = new Vector3(1, 0, 0);
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        // The parent is both moved and turned, so a local pose and a world pose give different
        // results and a mix-up would show.
        parent.transform.rotation = Mathx.Euler(0, 90, 0);

        var local = world.Instantiate(original, parent.transform);
        Assert.Equal(new Vector3(1, 0, 0), local.transform.localPosition);

        // The parent stands at (10, 0, 0), yet the copy must end at (0, 5, 0) in the world, so the
        // given pose has to be converted into the parent's space.
        var placed = world.Instantiate(original, new Vector3(0, 5, 0), Quaternion.Identity, parent.transform);
        AssertNear(new Vector3(0, 5, 0), placed.transform.position);
        // Checks the rotation by its effect: identity leaves the Z axis where it is, while the
        // parent's quarter turn, if it were inherited, would swing it away.
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, placed.transform.rotation));
    }

    public struct Part { public Transform? pivot; public float speed; }
    /// <summary>
    /// Members of a readonly record struct cannot be assigned after construction, yet first must
    /// still end up pointing into the copy.
    /// </summary>
    public readonly record struct Pair(GameObject first, Vector3 offset);

    sealed class WithParts : Component
    {
        public Part[] parts = Array.Empty<Part>();
        public Part single;
        public List<Pair> pairs = new();
    }

    [Fact]
    public void References_held_in_structs_are_remapped_too()
    {
        var world = new World(1);
        var outside = new GameObject("outside");
        var template = new GameObject("template").MakeTemplate();
        var arm = new GameObject("arm", template.transform);
        var w = template.AddComponent<WithParts>();
        // One pivot lies inside the tree and one outside, and the speeds differ, so a swapped
        // element or a lost plain value would be noticed.
        w.parts = new[] { new Part { pivot = arm.transform, speed = 2 }, new Part { pivot = outside.transform, speed = 3 } };
        w.single = new Part { pivot = arm.transform, speed = 4 };
        w.pairs.Add(new Pair(arm, new Vector3(1, 2, 3)));

        var copy = world.Instantiate(template);
        var c = copy.GetComponent<WithParts>()!;
        var copyArm = copy.transform.Find("arm")!;
        Assert.Same(copyArm, c.parts[0].pivot);
        Assert.Same(outside.transform, c.parts[1].pivot);
        Assert.Equal(3, c.parts[1].speed);
        Assert.Same(copyArm, c.single.pivot);
        Assert.Equal(4, c.single.speed);
        Assert.Same(copyArm.gameObject, c.pairs[0].first);
        Assert.Equal(new Vector3(1, 2, 3), c.pairs[0].offset);
        Assert.Same(arm.transform, w.single.pivot); // the template keeps its own
    }

    /// <summary>
    /// Left unsealed so that DerivedShapes can inherit it; the test then also proves that fields
    /// declared on a base class are copied.
    /// </summary>
    class Shapes : Component
    {
        public List<int> numbers = new();
        public float[] weights = Array.Empty<float>();
        public List<Transform> transforms = new();
        public Collider?[] colliders = Array.Empty<Collider?>();
        public object? boxed;
        public IList<GameObject>? viaInterface;
        public Routine? handle;
        public Vector3? maybe;
        public Material? asset;
        public Action? callback;
        public readonly List<int> ownList = new() { 1 };
        [NonSerialized] public List<int>? runtimeList = new() { 2 };
        /// <summary>
        /// Private and without an attribute, so it is copied like the public fields. The property
        /// only lets the test reach it.
        /// </summary>
        Part hidden;
        public Part Hidden { get => hidden; set => hidden = value; }
    }

    sealed class DerivedShapes : Shapes { public GameObject? more; }

    [Fact]
    public void Every_shape_of_field_copies_as_the_copy_rules_say()
    {
        var world = new World(1);
        var outside = new GameObject("outside");
        var template = new GameObject("template").MakeTemplate();
        var child = new GameObject("child", template.transform);
        var box = child.AddComponent<BoxCollider>();
        var s = template.AddComponent<DerivedShapes>();
        s.numbers.AddRange([1, 2, 3]);
        s.weights = [0.5f, 2f];
        s.transforms.AddRange([child.transform, outside.transform]);
        s.colliders = [box, null];
        // The field is typed as object, so remapping has to go by the value it holds rather than
        // by the declared type.
        s.boxed = child;
        s.viaInterface = new List<GameObject> { child, outside };
        // A routine handle is neither shared nor cleared: the copy must have a handle of its own.
        s.handle = new Routine();
        s.maybe = new Vector3(1, 2, 3);
        s.asset = new Material("shared", ShaderKind.Lit, Color.White);
        s.callback = () => { };
        // The 9 is added after construction, so a copied list would read 1, 9. The copy shows just
        // 1, which means it kept the list its own constructor made. The same reasoning holds for
        // runtimeList with 2 and 9.
        s.ownList.Add(9);
        s.runtimeList!.Add(9);
        s.Hidden = new Part { pivot = child.transform, speed = 5 };
        s.more = child;

        var copy = world.Instantiate(template);
        var c = copy.GetComponent<DerivedShapes>()!;
        var copyChild = copy.transform.Find("child")!;

        Assert.Equal(s.numbers, c.numbers);
        Assert.NotSame(s.numbers, c.numbers);
        Assert.Equal(s.weights, c.weights);
        Assert.NotSame(s.weights, c.weights);
        Assert.Equal(new[] { copyChild, outside.transform }, c.transforms);
        Assert.Same(copyChild.gameObject.GetComponent<BoxCollider>(), c.colliders[0]);
        Assert.Null(c.colliders[1]);
        Assert.Same(copyChild.gameObject, c.boxed);
        Assert.Equal(new[] { copyChild.gameObject, outside }, c.viaInterface);
        Assert.NotSame(s.viaInterface, c.viaInterface);
        Assert.NotNull(c.handle);
        Assert.NotSame(s.handle, c.handle);
        Assert.Equal(new Vector3(1, 2, 3), c.maybe);
        // Assets and delegates are passed on by reference, so a change to the material is seen by
        // the template and its copies alike.
        Assert.Same(s.asset, c.asset);
        Assert.Same(s.callback, c.callback);
        Assert.Equal(new[] { 1 }, c.ownList); // readonly: the constructor's
        Assert.Equal(new[] { 2 }, c.runtimeList); // [NonSerialized]: the constructor's
        Assert.Same(copyChild, c.Hidden.pivot);
        Assert.Equal(5, c.Hidden.speed);
        Assert.Same(copyChild.gameObject, c.more);
        Assert.Same(child.transform, s.transforms[0]); // the template keeps its own
    }

    /// <summary>
    /// Compares by distance because turning through a rotated parent leaves rounding errors that
    /// exact equality would reject.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
