namespace Zupplo.Engine;

/// <summary>
/// Base of everything attached to a scene object. Hooks are called by the world in the frame order
/// documented on <see cref="World.Step"/>; a type only pays for the hooks it overrides.
/// Fields are copied with the object (see <see cref="World.Instantiate"/>) unless marked [NonSerialized].
/// </summary>
public abstract class Component
{
    [NonSerialized] internal GameObject? owner;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool enableCalled;
    [NonSerialized] internal int routineCount;
    [NonSerialized] internal bool[]? hookFlags;
    [NonSerialized] internal bool isEnabled = true;
    /// <summary>How this component's type is copied, kept on the original so repeated copies skip the look-up.</summary>
    [NonSerialized] internal World.CopyPlan? copyPlan;
    /// <summary>While this component's object is being copied: its copy.</summary>
    [NonSerialized] internal Component? copyTarget;
    /// <summary>Its object is stashed (see <see cref="World.Stash"/>): out of every list of the world.</summary>
    [NonSerialized] internal bool stashed;

    /// <summary>Engine components whose creation joins a list of the world leave it while stashed and join it again after.</summary>
    internal virtual bool HandlesStash => false;
    internal virtual void OnStash() { }
    internal virtual void OnUnstash() { }
    /// <summary>
    /// True for a component whose creation, enable and disable hooks read and write nothing outside its
    /// own object and children: a copy of it that was made and put to sleep may then be stashed
    /// (see <see cref="World.Stash"/>), since its hooks left nothing behind elsewhere.
    /// </summary>
    protected virtual bool HooksStayInsideItsObject => false;
    internal bool StashesWithItsHooks => HooksStayInsideItsObject;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag => gameObject.tag;
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>False once the component or its object has been destroyed (after the end of the frame that asked for it).</summary>
    public bool IsAlive => !destroyed && owner != null && owner.IsAlive;

    /// <summary>
    /// Disabled components get no per-frame or physics hooks; their timed routines keep running.
    /// </summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (value) owner?.World.MayStart();
            owner?.World.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => isEnabled && owner != null && owner.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- hooks ---------------------------------------------------------------------------

    /// <summary>Creation: once, when the object is first active (inside the copy call for copies; after the whole scene is built for scene loads).</summary>
    protected internal virtual void Awake() { }
    /// <summary>After creation and on every re-activation or re-enable.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>On deactivation, disable and before destruction.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, just before the component's first per-frame hook.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame, after the physics steps.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every frame, after timed routines resumed.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Every physics step (fixed 0.02 s of scaled time), before bodies integrate.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>A trigger overlap involving this object's collider began (during a physics step).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A solid contact involving this object's collider began (during a physics step).</summary>
    protected internal virtual void OnCollisionEnter(Collider other) { }
    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>The window was minimised (true) or restored (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>At the end of the frame in which the object or the component was destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy after its fields were copied from <paramref name="source"/>, before any hook.</summary>
    protected internal virtual void OnCopied(Component source) { }

    // ---- timed routines ----------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="body"/> up to its first wait at once, then resumes it every frame
    /// after the per-frame hooks. Ends when the object is deactivated, not when the component is disabled.
    /// </summary>
    public Routine StartCoroutine(System.Collections.IEnumerator body) => World.Routines.Start(this, body);

    /// <summary>
    /// Starts <paramref name="body"/> on the handle <paramref name="reuse"/> (stopping what it ran), so a
    /// routine that restarts often allocates nothing; a null or foreign handle gets a new one.
    /// </summary>
    public Routine StartCoroutine(System.Collections.IEnumerator body, Routine? reuse) => World.Routines.Start(this, body, reuse);
    /// <summary>Stops a routine of this component; a handle of another component's routine is left alone.</summary>
    public void StopCoroutine(Routine? routine) { if (routine != null && routine.owner == this) World.Routines.Stop(routine); }
    public void StopAllCoroutines() { if (routineCount > 0) World.Routines.StopAll(this); }

    // ---- scene helpers, for component code ----------------------------------------------------------

    protected GameObject Instantiate(GameObject original, Transform? parent = null) => World.Instantiate(original, parent);
    protected GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(original, position, rotation, parent);
    protected void Destroy(GameObject? go) => World.Destroy(go);
    protected void Destroy(Component? c) => World.Destroy(c);
    protected void DontDestroyOnLoad(GameObject go) => World.DontDestroyOnLoad(go);
    protected T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    public override string ToString() => $"{GetType().Name} on '{owner?.name}'";
}
