using System.Runtime.InteropServices;

namespace Zupplo.Engine;

/// <summary>
/// What a world has to draw or play: every mesh renderer, particle effect, trail and camera that has
/// been created (creation hook) and not yet destroyed, in creation order. Templates never appear.
/// The desktop renderer reads the spans each frame; an entry may be inactive, so it checks
/// <c>IsDrawn</c> / <c>isActiveAndEnabled</c>.
/// </summary>
public sealed class VisualRegistry : WorldSystem
{
    readonly List<MeshRenderer> renderers = new(256);
    readonly List<ParticleSystem> particles = new(16);
    readonly List<TrailRenderer> trails = new(8);
    readonly List<Camera> cameras = new(2);

    public ReadOnlySpan<MeshRenderer> Renderers => CollectionsMarshal.AsSpan(renderers);
    public ReadOnlySpan<ParticleSystem> ParticleSystems => CollectionsMarshal.AsSpan(particles);
    public ReadOnlySpan<TrailRenderer> Trails => CollectionsMarshal.AsSpan(trails);
    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(cameras);

    /// <summary>The registry of <paramref name="world"/>, created on first use.</summary>
    public static VisualRegistry Of(World world)
    {
        var r = world.GetSystem<VisualRegistry>();
        if (r == null) { r = new VisualRegistry(); world.AddSystem(r); }
        return r;
    }

    internal void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    // Swap-remove: a tower destroys platforms all the time, so no shifting of the whole list.
    internal void Remove(MeshRenderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            renderers[i] = renderers[last];
            renderers[i].registryIndex = i;
        }
        renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    internal void Add(ParticleSystem p) { if (!particles.Contains(p)) particles.Add(p); }
    internal void Remove(ParticleSystem p) => particles.Remove(p);
    internal void Add(TrailRenderer t) { if (!trails.Contains(t)) trails.Add(t); }
    internal void Remove(TrailRenderer t) => trails.Remove(t);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);

    // Particle buffers of destroyed effects, by length: a scene load makes the same effects again
    // (a hundred pooled sparks), so their buffers are handed on instead of allocated and collected.
    // Only a load may grow the store; in play a buffer is kept only where there is room already,
    // so an effect destroyed in steady play allocates nothing.
    readonly Dictionary<int, List<Particle[]>> spareBuffers = new();
    int spareCount;
    bool unloading;
    const int MaxSpareBuffers = 1024;

    /// <summary>A buffer of <paramref name="length"/> particles; its content is stale (only entries below the live count are ever read).</summary>
    internal Particle[] RentBuffer(int length)
    {
        if (length > 0 && spareBuffers.TryGetValue(length, out var spares) && spares.Count > 0)
        {
            var buffer = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            spareCount--;
            return buffer;
        }
        return length == 0 ? [] : new Particle[length];
    }

    internal void ReturnBuffer(Particle[] buffer)
    {
        if (buffer.Length == 0 || spareCount >= MaxSpareBuffers) return;
        if (!spareBuffers.TryGetValue(buffer.Length, out var spares))
        {
            if (!unloading) return;
            spareBuffers[buffer.Length] = spares = new List<Particle[]>();
        }
        if (spares.Count == spares.Capacity && !unloading) return;
        spares.Add(buffer);
        spareCount++;
    }

    public override void OnSceneUnloading() => unloading = true;

    public override void OnSceneUnloaded()
    {
        unloading = false;
        // Destruction hooks already removed everything; this only guards against a missed one.
        for (int i = renderers.Count - 1; i >= 0; i--) if (!renderers[i].IsAlive) Remove(renderers[i]);
        particles.RemoveAll(static p => !p.IsAlive);
        trails.RemoveAll(static t => !t.IsAlive);
        cameras.RemoveAll(static c => !c.IsAlive);
    }
}
