namespace Zupplo.Engine;

/// <summary>
/// Draws <see cref="sharedMesh"/> with its materials (one per sub-mesh; the desktop renderer uses the
/// first for the whole mesh). Drawn while enabled and its object is active in the hierarchy.
/// Registered with <see cref="VisualRegistry"/> at creation, removed when destroyed.
/// </summary>
public class MeshRenderer : Component
{
    public Mesh? sharedMesh;
    /// <summary>The materials as assets; copying the object shares them (a new list, same materials).</summary>
    public List<Material> sharedMaterials = new(1);
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>Higher draws later (on top among transparent materials).</summary>
    public int sortingOrder;

    // Copies this renderer made for itself; a copied object makes its own again on first use.
    [NonSerialized] List<Material>? ownCopies;
    [NonSerialized] internal int registryIndex = -1;

    /// <summary>The first material; setting it replaces the first (or adds one to an empty list).</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterials.Count > 0 ? sharedMaterials[0] : null;
        set
        {
            if (value == null) { if (sharedMaterials.Count > 0) sharedMaterials.RemoveAt(0); return; }
            if (sharedMaterials.Count == 0) sharedMaterials.Add(value); else sharedMaterials[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own copy of the first material, made on first access and kept (later reads return
    /// the same copy). Changing it leaves the shared asset and other renderers untouched.
    /// </summary>
    public Material material
    {
        get
        {
            if (sharedMaterials.Count == 0) sharedMaterials.Add(new Material(ShaderKind.Lit, "Default"));
            return OwnAt(0);
        }
        set => sharedMaterial = value;
    }

    /// <summary>
    /// Own copies of every material (each made on first access and kept). The list returned is
    /// <see cref="sharedMaterials"/> itself, whose entries are then this renderer's copies.
    /// </summary>
    public List<Material> materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Count; i++) OwnAt(i);
            return sharedMaterials;
        }
        set
        {
            sharedMaterials.Clear();
            if (value != null) sharedMaterials.AddRange(value);
        }
    }

    /// <summary>True when the material at <paramref name="index"/> is a copy this renderer made for itself.</summary>
    public bool HasOwnMaterial(int index = 0) =>
        index >= 0 && index < sharedMaterials.Count && ownCopies != null && ownCopies.Contains(sharedMaterials[index]);

    Material OwnAt(int index)
    {
        var m = sharedMaterials[index];
        ownCopies ??= new List<Material>(1);
        if (ownCopies.Contains(m)) return m;
        var copy = new Material(m) { name = m.name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.name : m.name + " (Instance)" };
        ownCopies.Add(copy);
        sharedMaterials[index] = copy;
        return copy;
    }

    /// <summary>Whether the desktop renderer draws this now.</summary>
    public bool IsDrawn => enabled && owner != null && owner.activeInHierarchy && !destroyed && sharedMesh != null;

    /// <summary>World-space box around the mesh bounds (corners transformed).</summary>
    public Bounds worldBounds
    {
        get
        {
            if (sharedMesh == null) return new Bounds(transform.position, transform.position);
            var b = sharedMesh.bounds;
            var m = transform.localToWorldMatrix;
            var first = System.Numerics.Vector3.Transform(b.min, m);
            var wb = new Bounds(first, first);
            for (int i = 1; i < 8; i++)
            {
                var c = new System.Numerics.Vector3((i & 1) != 0 ? b.max.X : b.min.X, (i & 2) != 0 ? b.max.Y : b.min.Y, (i & 4) != 0 ? b.max.Z : b.min.Z);
                wb.Encapsulate(System.Numerics.Vector3.Transform(c, m));
            }
            return wb;
        }
    }

    /// <summary>Creation: joins the world's draw list.</summary>
    protected internal override void Awake() => VisualRegistry.Of(World).Add(this);

    /// <summary>Leaves the draw list at the end of the frame it was destroyed in.</summary>
    protected internal override void OnDestroy() => VisualRegistry.Of(World).Remove(this);

    internal override bool HandlesStash => true;
    internal override void OnStash() => VisualRegistry.Of(World).Remove(this);
    internal override void OnUnstash() => VisualRegistry.Of(World).Add(this);
}
