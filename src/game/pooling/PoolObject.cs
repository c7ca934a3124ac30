using Zupplo.Engine;

namespace Zupplo.Game.Pooling;

/// <summary>Base of pooled effects. The pool calls <see cref="OnObjectReuse"/> on every hand-out.</summary>
public class PoolObject : Component
{
    /// <summary>Each time the pool hands the object out, after it was placed and activated.</summary>
    public virtual void OnObjectReuse() { }

    /// <summary>Hands the object back by deactivating it; pooled objects are never destroyed.</summary>
    public void Destroy() => gameObject.SetActive(false);
}
