using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Pooling;

/// <summary>One pooled copy and what a hand-out needs of it.</summary>
public sealed class ObjectInstance
{
    public readonly GameObject gameObject;
    public readonly Transform transform;
    public readonly bool hasPoolObjectComponent;
    public readonly PoolObject? poolObjectScript;
    /// <summary>False until the first hand-out: till then the object is as it was made.</summary>
    public bool HandedOut { get; private set; }

    /// <summary>Wraps a fresh copy and puts it to sleep until its first hand-out.</summary>
    public ObjectInstance(GameObject objectInstance)
    {
        gameObject = objectInstance;
        transform = objectInstance.transform;
        objectInstance.SetActive(false);
        poolObjectScript = objectInstance.GetComponent<PoolObject>();
        hasPoolObjectComponent = poolObjectScript != null;
    }

    /// <summary>
    /// Activates and places the object (world pose; a given parent keeps that pose, no parent keeps
    /// the current one). Refuses an object still showing unless <paramref name="reuseEvenWhenStillActive"/>.
    /// </summary>
    public bool Reuse(Vector3 position, Quaternion rotation, Transform? parent, bool reuseEvenWhenStillActive)
    {
        if (!reuseEvenWhenStillActive && gameObject.activeInHierarchy) return false;
        HandedOut = true;
        gameObject.SetActive(true);
        Place(position, rotation, parent);
        return true;
    }

    /// <summary>As <see cref="Reuse"/>, but cycles the object off and on so its enable hooks start it over.</summary>
    public GameObject ForceReuse(Vector3 position, Quaternion rotation, Transform? parent)
    {
        HandedOut = true;
        gameObject.SetActive(false);
        gameObject.SetActive(true);
        Place(position, rotation, parent);
        return gameObject;
    }

    public void SetParent(Transform? parent)
    {
        HandedOut = true;
        transform.SetParent(parent);
    }

    void Place(Vector3 position, Quaternion rotation, Transform? parent)
    {
        transform.position = position;
        if (parent != null) transform.SetParent(parent, true);
        transform.rotation = rotation;
        if (hasPoolObjectComponent) poolObjectScript!.OnObjectReuse();
    }
}
