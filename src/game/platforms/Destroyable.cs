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
    [NonSerialized] readonly List<Transform> fragments = new(8);

    /// <summary>Starts the fragments' flight.</summary>
    public void Do() => StartCoroutine(destroyLayerRoutine());

    IEnumerator destroyLayerRoutine()
    {
        float time = 0f;
        float speed = 0f;
        var animator = GetComponent<Animator>();
        if (animator != null) animator.enabled = false;

        fragments.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            // Fragments never take part in physics once loose.
            var c = child.gameObject.GetComponent<Collider>();
            if (c != null) c.enabled = false;
            child.gameObject.SetActive(true);
            fragments.Add(child);
        }
        for (int i = 0; i < fragments.Count; i++) fragments[i].SetParent(null, true);

        while (true)
        {
            if (time >= 1f)
            {
                for (int i = 0; i < fragments.Count; i++) fragments[i].gameObject.SetActive(false);
                yield break;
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
            yield return null;
        }
    }
}
