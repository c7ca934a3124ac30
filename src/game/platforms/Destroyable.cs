using System.Collections;
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Platforms;

/// <summary>
/// The fragments of a breakable platform: the direct children of this object, hidden until the
/// break, then flying apart for one second. This object must stay active (not under "model").
/// </summary>
public sealed class Destroyable : Component
{
    [NonSerialized] FragmentFlight? flight;
    [NonSerialized] Routine? flightRoutine;

    // Made with the platform, so the break itself allocates nothing.
    protected override void Awake()
    {
        flight = new FragmentFlight(this);
        flightRoutine = new Routine();
    }

    /// <summary>Starts the fragments' flight.</summary>
    public void Do()
    {
        // A break during a flight must not cut that flight short (its fragments would never vanish):
        // it gets a flight of its own, as a fresh routine would.
        if (flightRoutine is { IsRunning: true })
        {
            StartCoroutine(new FragmentFlight(this).Begin());
            return;
        }
        flightRoutine = StartCoroutine(destroyLayerRoutine(), flightRoutine);
    }

    IEnumerator destroyLayerRoutine() => (flight ??= new FragmentFlight(this)).Begin();

    /// <summary>
    /// One second of flight: each fragment drifts forward, falls with the game's gravity and tumbles.
    /// The set-up is the first step, so a flight that never starts (inactive object) touches nothing.
    /// </summary>
    sealed class FragmentFlight : RoutineBody
    {
        readonly Destroyable owner;
        readonly List<Transform> fragments = new(8);
        bool setUp;
        float time, speed;
        public FragmentFlight(Destroyable owner) => this.owner = owner;

        public FragmentFlight Begin()
        {
            setUp = false;
            return this;
        }

        void SetUp()
        {
            time = 0f;
            speed = 0f;
            var animator = owner.GetComponent<Animator>();
            if (animator != null) animator.enabled = false;

            var t = owner.transform;
            fragments.Clear();
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                // Fragments never take part in physics once loose.
                var c = child.gameObject.GetComponent<Collider>();
                if (c != null) c.enabled = false;
                child.gameObject.SetActive(true);
                fragments.Add(child);
            }
            for (int i = 0; i < fragments.Count; i++) fragments[i].SetParent(null, true);
            setUp = true;
        }

        public override bool MoveNext()
        {
            if (!setUp) SetUp();
            if (time >= 1f)
            {
                for (int i = 0; i < fragments.Count; i++) fragments[i].gameObject.SetActive(false);
                return false;
            }
            float dt = Time.deltaTime;
            time += dt;
            speed += dt * GameManager.GravityOrDefault;
            for (int i = 0; i < fragments.Count; i++)
            {
                var f = fragments[i];
                var v = f.forward * dt * 50f;
                f.position += new Vector3(v.X, speed * dt, v.Z);
                f.Rotate(dt * 50f, dt * 80f, dt * 30f, Space.Self);
            }
            Current = null;
            return true;
        }
    }
}
