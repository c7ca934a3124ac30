/*
 * Stocks a StoreManager with its balls and poles, building their models, materials and meshes in
 * code. Fill runs through a fixed list of Ball and Pole calls, each adding one entry with id,
 * price and template to the store's lists. On the first load of a world the templates are built
 * and stored in Kept, a system of that world; later loads take them back by position, so the order
 * of the calls is the key between an entry and its template. The remaining methods shape the
 * looks: Lit and Stripes make materials, BuildBall assembles a ball, and FlatRing and FacetedGem
 * compute meshes.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Store;

namespace Zupplo.Game.Scene;

/// <summary>
/// What the store sells. A level pays 50 crystals and a near miss 10, so the first ball and pole
/// come after two levels and the dearest after about forty. Balls differ in shape as well as in
/// colour; every ball spins and carries its own trail and the boost fires.
/// </summary>
internal static class StoreCatalogue
{
    /// <summary>
    /// Joined with an item's id to name its picture, as in store/ball/_b3.
    /// </summary>
    public const string BallPicturePrefix = "store/ball/";
    public const string PolePicturePrefix = "store/pole/";

    /// <summary>
    /// Model sizes below are multiples of this, so they follow the radius of the rig's sphere
    /// collider.
    /// </summary>
    const float R = Rig.BallRadius;

    // The models' meshes are assets that nothing changes: made once for the process, so a scene
    // reload neither rebuilds nor re-uploads them.
    static class Meshes
    {
        public static readonly Mesh Sphere = Mesh.CreateSphere(28);
        public static readonly Mesh Cylinder = Mesh.CreateCylinder(24);
        public static readonly Mesh Pip = Mesh.CreateSphere(10);
        public static readonly Mesh Gem = FacetedGem();
        /// <summary>
        /// The inner edge lies at 0.66 of the outer radius; Ringed depends on this to clear the
        /// planet.
        /// </summary>
        public static readonly Mesh Ring = FlatRing(0.66f, 48);
    }

    /// <summary>
    /// The ball models, the pole tiles with their materials and the panel's tile templates, built at a
    /// world's first load and kept across loads: nothing writes to a template or to these materials.
    /// </summary>
    internal sealed class Kept : WorldSystem
    {
        /// <summary>
        /// Both lists are in the order of the calls in Fill, which reads them back by index.
        /// </summary>
        public readonly List<GameObject> balls = new();
        public readonly List<(GameObject tile, Material mat)> poles = new();
        /// <summary>
        /// Slots meant to be passed by reference to Template, which fills them on first use.
        /// </summary>
        public GameObject? ballTile, comingSoon;

        /// <summary>
        /// Finds the world's own instance or registers a new one, so each world has its own
        /// templates.
        /// </summary>
        public static Kept Of(World world)
        {
            var kept = world.GetSystem<Kept>();
            if (kept == null) world.AddSystem(kept = new Kept());
            return kept;
        }

        /// <summary>
        /// Returns the slot's object while it is alive. If the slot is empty or its object was
        /// destroyed, build runs again, and the result is written to the caller's slot and marked
        /// to survive scene loads.
        /// </summary>
        public static GameObject Template(World world, ref GameObject? slot, Func<GameObject> build)
        {
            if (slot is { IsAlive: true }) return slot;
            slot = build();
            world.DontDestroyOnLoad(slot);
            return slot;
        }
    }

    public static void Fill(StoreManager store, Palette palette)
    {
        var world = store.World;
        var kept = Kept.Of(world);
        // One dead template drops the whole list, since a gap would shift the positions that reuse
        // relies on. An empty list passes the test and stays empty. Balls and poles are judged
        // separately.
        if (!kept.balls.TrueForAll(static t => t.IsAlive)) kept.balls.Clear();
        if (!kept.poles.TrueForAll(static p => p.tile.IsAlive)) kept.poles.Clear();
        // Decided once, before anything is added. Testing Count inside Ball would turn to reuse
        // after the first ball was built and read past the end of the list.
        bool reuse = kept.balls.Count > 0, reusePoles = kept.poles.Count > 0;
        int next = 0, nextPole = 0;
        var sphere = Meshes.Sphere;
        var gem = Meshes.Gem;

        // The look callbacks run only when a template is built, so a load that reuses templates
        // creates none of these materials.
        Ball("_b0", 0, "Classic", palette, new Color(0.12f, 0.48f, 0.94f), rend => Sphere(rend, sphere, palette.ball));
        Ball("_b1", 100, "Cherry", palette, new Color(1f, 0.3f, 0.35f), rend => Sphere(rend, sphere, Lit("Cherry", 0.88f, 0.1f, 0.16f, metallic: 0.25f)));
        Ball("_b2", 200, "Beach", palette, new Color(1f, 0.85f, 0.4f), rend =>
        {
            var m = Lit("Beach", 0.98f, 0.97f, 0.93f);
            Stripes(m, 6f, 0f, new Color(0.95f, 0.3f, 0.2f));
            Sphere(rend, sphere, m);
        });
        // The gem's corners are 0.5 from its centre, so at scale 2.52 they reach 1.26, just beyond
        // the collider's 1.2, while its flat faces stay inside it.
        Ball("_b3", 350, "Gem", palette, new Color(0.8f, 0.5f, 1f), rend =>
            Palette.AddVisual(rend, "gem", gem, Lit("Gem", 0.56f, 0.24f, 0.9f, metallic: 0.45f), Vector3.Zero, new Vector3(R * 2.1f)));
        // The one entry that passes a ball type; the others take the default StandardBall.
        Ball("_b4", 500, "Capsule", palette, new Color(1f, 0.6f, 0.3f), Capsule, BallType.TallBall);
        Ball("_b5", 750, "Gold", palette, new Color(1f, 0.85f, 0.35f), rend => Sphere(rend, sphere, Lit("Gold", 0.95f, 0.72f, 0.2f, metallic: 1f)));
        Ball("_b6", 1000, "Dice", palette, new Color(1f, 1f, 1f), rend => Dice(rend, palette));
        Ball("_b7", 1500, "Ringed", palette, new Color(0.9f, 0.75f, 0.55f), rend => Ringed(rend, sphere, palette));
        Ball("_b8", 2000, "Neon", palette, new Color(1f, 0.3f, 0.9f), rend => Sphere(rend, sphere, Lit("Neon", 1f, 0.2f, 0.85f, glow: 0.85f)));

        // Uses the very material the rig puts on its pole at the start, so the free pole matches
        // it. Materials come as functions so that reuse makes none.
        Pole("_p0", 0, () => palette.pole);
        Pole("_p1", 100, () => Lit("Crimson", 0.82f, 0.12f, 0.18f));
        Pole("_p2", 200, () => Lit("Steel", 0.62f, 0.67f, 0.74f, metallic: 0.9f));
        Pole("_p3", 400, () =>
        {
            var candy = Lit("Candy", 0.98f, 0.97f, 0.95f);
            Stripes(candy, 14f, 3f, new Color(0.9f, 0.12f, 0.15f));
            return candy;
        });
        Pole("_p4", 700, () => Lit("GoldPole", 0.95f, 0.72f, 0.2f, metallic: 1f));
        Pole("_p5", 1000, () => Lit("NeonPole", 0.2f, 0.95f, 1f, glow: 0.9f));
        Pole("_p6", 1500, () =>
        {
            var tiger = Lit("Tiger", 1f, 0.55f, 0.1f);
            Stripes(tiger, 18f, 0f, new Color(0.08f, 0.06f, 0.05f));
            return tiger;
        });

        // Adds one ball to the store. The entry is new on each load, while its template is either
        // the next kept one or built now and appended. A new ball must therefore be added by a
        // call in this list, not by a conditional one, or later positions no longer match.
        void Ball(string id, int price, string name, Palette p, Color trailColor, Action<Transform> look, BallType type = BallType.StandardBall)
        {
            GameObject template;
            if (reuse) template = kept.balls[next++];
            else
            {
                template = BuildBall(world, "Ball" + name, p, trailColor, look, type);
                // Turned into a template before it is stored, and kept across loads so that the
                // reference in the list stays alive.
                template.MakeTemplate();
                world.DontDestroyOnLoad(template);
                kept.balls.Add(template);
            }
            store.storeBallItems.Add(new StoreBallItemInfo { id = id, price = price, sprite = BallPicturePrefix + id, ballTemplate = template });
        }

        // The same scheme for poles, with its own counter. The tile and its material are kept as a
        // pair, so a reused tile comes back with the material it was sold with.
        void Pole(string id, int price, Func<Material> material)
        {
            (GameObject tile, Material mat) pole;
            if (reusePoles) pole = kept.poles[nextPole++];
            else
            {
                pole = (StorePanel.CreateTile(world, "PoleTile" + id, PolePicturePrefix + id), material());
                world.DontDestroyOnLoad(pole.tile);
                kept.poles.Add(pole);
            }
            store.storePoleItems.Add(new StorePoleItemInfo { id = id, price = price, poleItem = pole.tile, mat = pole.mat });
        }
    }

    /// <summary>
    /// Makes a new material on each call. Metallic and glow are written only when above zero;
    /// otherwise the material keeps its defaults.
    /// </summary>
    static Material Lit(string name, float r, float g, float b, float metallic = 0f, float glow = 0f)
    {
        var m = new Material(name, ShaderKind.Lit, new Color(r, g, b));
        if (metallic > 0f) m.SetFloat(SurfaceProperties.Metallic, metallic);
        if (glow > 0f) m.SetFloat(SurfaceProperties.Glow, glow);
        return m;
    }

    static void Stripes(Material m, float count, float twist, Color color)
    {
        m.SetFloat(SurfaceProperties.Stripes, count);
        m.SetFloat(SurfaceProperties.StripeTwist, twist);
        m.SetColor(SurfaceProperties.StripeColor, color);
    }

    /// <summary>A ball model: the spinning part, a trail in the ball's colour and the two boost fires.</summary>
    static GameObject BuildBall(World world, string name, Palette palette, Color trailColor, Action<Transform> look, BallType type)
    {
        var model = new GameObject(name, world);
        var ball = model.AddComponent<Ball>();
        ball.type = type;
        // The look goes under its own child, so turning rend leaves its siblings, the trail and
        // the fires, unturned.
        var rend = new GameObject("rend", model.transform);
        look(rend.transform);
        ball.rend = rend.transform;

        var trailGo = new GameObject("normalTrail", model.transform) { layer = GameLayers.Effects };
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        // Starts 1.68 wide, narrower than the ball's 2.4, and tapers to nothing.
        trail.startWidth = R * 1.4f;
        trail.endWidth = 0f;
        // Each ball needs its own trail material because the colour differs; the fires below share
        // palette.fire.
        trail.material = new Material(name + "Trail", ShaderKind.Particle, trailColor.WithAlpha(0.8f));
        ball.normalTrail = trailGo;

        ball.fireSmall = Fire(model.transform, "fireSmall", palette.fire, rate: 60f, size: 0.9f, life: 0.25f);
        ball.fireTrail = Fire(model.transform, "fireTrail", palette.fire, rate: 90f, size: 1.6f, life: 0.5f);
        return model;
    }

    /// <summary>
    /// Sets up one looping fire that shrinks and fades to transparent as it ages. The two fires of
    /// a ball differ only in name, rate, size and life.
    /// </summary>
    static ParticleSystem Fire(Transform parent, string name, Material material, float rate, float size, float life)
    {
        var go = new GameObject(name, parent) { layer = GameLayers.Effects };
        var ps = go.AddComponent<ParticleSystem>();
        // The fire stays off when a ball appears and has to be started explicitly.
        ps.playOnAwake = false;
        ps.loop = true;
        ps.emissionRate = rate;
        ps.startLifetime = life;
        ps.startSpeed = 6f;
        ps.startSize = size;
        ps.endSize = 0.1f;
        ps.startColor = new Color(1f, 0.85f, 0.2f, 1f);
        ps.endColor = new Color(1f, 0.2f, 0.05f, 0f);
        ps.direction = -Vector3.UnitY;
        ps.spreadAngle = 20f;
        ps.shapeRadius = R * 0.6f;
        // Enough for both fires: rate times life gives about 60 * 0.25 = 15 live particles for the
        // small one and 90 * 0.5 = 45 for the large.
        ps.maxParticles = 64;
        ps.material = material;
        return ps;
    }

    static void Sphere(Transform rend, Mesh sphere, Material material) =>
        Palette.AddVisual(rend, "sphere", sphere, material, Vector3.Zero, new Vector3(R * 2f));

    // A pill, half orange and half white; as a tall ball it tumbles end over end in the picture plane.
    static void Capsule(Transform rend)
    {
        var cylinder = Meshes.Cylinder;
        var sphere = Meshes.Sphere;
        var top = Lit("CapsuleTop", 1f, 0.5f, 0.12f);
        var bottom = Lit("CapsuleBottom", 0.97f, 0.96f, 0.93f);
        // With R = 1.2 the pill is 1.8 wide and each coloured half of the cylinder is 0.9 long.
        // The halves are centred at 0.45 above and below, so they meet at y = 0, and the caps are
        // centred on the outer ends.
        float w = R * 1.5f, half = R * 0.75f;
        Palette.AddVisual(rend, "top", cylinder, top, new Vector3(0f, half * 0.5f, 0f), new Vector3(w, half, w));
        Palette.AddVisual(rend, "bottom", cylinder, bottom, new Vector3(0f, -half * 0.5f, 0f), new Vector3(w, half, w));
        Palette.AddVisual(rend, "topCap", sphere, top, new Vector3(0f, half, 0f), new Vector3(w));
        Palette.AddVisual(rend, "bottomCap", sphere, bottom, new Vector3(0f, -half, 0f), new Vector3(w));
    }

    // A white die with dark pips; opposite faces add up to seven.
    static void Dice(Transform rend, Palette palette)
    {
        float s = R * 1.75f;
        Palette.AddVisual(rend, "cube", palette.box, Lit("Dice", 0.97f, 0.97f, 0.98f), Vector3.Zero, new Vector3(s));
        var pip = Lit("Pip", 0.1f, 0.1f, 0.16f);
        var pipMesh = Meshes.Pip;
        // Distance from the centre to a face, offset of a pip from the face's middle, and pip
        // diameter: 1.05, 0.546 and 0.42 for a cube of side 2.1.
        float h = s * 0.5f, o = s * 0.26f, d = s * 0.2f;
        // The number of spots is the face's value. Opposite faces follow each other in pairs: 1
        // and 6, 3 and 4, 2 and 5.
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, [Vector2.Zero]);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, [new(-o, -o), new(-o, 0), new(-o, o), new(o, -o), new(o, 0), new(o, o)]);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, [new(-o, -o), Vector2.Zero, new(o, o)]);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, [new(-o, -o), new(-o, o), new(o, -o), new(o, o)]);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, [new(-o, o), new(o, -o)]);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, [new(-o, -o), new(-o, o), Vector2.Zero, new(o, -o), new(o, o)]);

        // Places pips on one face; u and v are the axes within the face that a spot's X and Y run
        // along.
        void Face(Vector3 normal, Vector3 u, Vector3 v, Vector2[] spots)
        {
            // Squaring the normal by component drops its sign, so opposite faces flatten alike.
            // The pip keeps 0.42 across the face and 0.126 along the normal; being centred on the
            // surface, it sticks out by half of that.
            var flat = Vector3.One * d - normal * normal * (d * 0.7f);
            foreach (var p in spots)
                Palette.AddVisual(rend, "pip", pipMesh, pip, normal * h + u * p.X + v * p.Y, Vector3.Abs(flat));
        }
    }

    // A planet with a tilted ring.
    static void Ringed(Transform rend, Mesh sphere, Palette palette)
    {
        Palette.AddVisual(rend, "planet", sphere, Lit("Planet", 0.93f, 0.7f, 0.42f), Vector3.Zero, new Vector3(R * 1.85f));
        // At scale 3.48 the ring runs from about 1.15 to 1.74 from the centre, while the planet's
        // radius is 1.11, so a narrow gap stays between them.
        var ring = Palette.AddVisual(rend, "ring", Meshes.Ring, Lit("Ring", 0.7f, 0.6f, 0.85f), Vector3.Zero, new Vector3(R * 2.9f));
        ring.transform.localRotation = Mathx.Euler(-26f, 0f, 16f);
    }

    /// <summary>A flat ring in the x-z plane, outer radius 0.5, seen from above and below.</summary>
    static Mesh FlatRing(float innerRatio, int segments)
    {
        // Two sides, each with an inner and an outer vertex per segment. The sides can't share
        // vertices because their normals are opposite. For 48 segments that is 192 vertices and
        // 576 indices.
        var v = new Vector3[segments * 4];
        var n = new Vector3[v.Length];
        var tris = new int[segments * 12];
        for (int side = 0; side < 2; side++)
        {
            var normal = side == 0 ? Vector3.UnitY : -Vector3.UnitY;
            for (int i = 0; i < segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.5f;
                // The first side fills the lower half of the arrays; within a side, even offsets
                // are inner vertices and odd ones outer.
                int o = side * segments * 2 + i * 2;
                v[o] = dir * innerRatio;
                v[o + 1] = dir;
                n[o] = n[o + 1] = normal;
            }
            for (int i = 0; i < segments; i++)
            {
                int o = side * segments * 2;
                // The modulo joins the last segment to the first: with 48 segments, i = 47 takes
                // its b pair from vertex 0 of the side.
                int a0 = o + i * 2, a1 = a0 + 1, b0 = o + (i + 1) % segments * 2, b1 = b0 + 1;
                int t = (side * segments + i) * 6;
                // Wound so the face's normal is the side's normal.
                bool up = side == 0;
                // Each segment is a quad cut into two triangles along a1 to b0. The underside
                // swaps the last two corners of each, which reverses the winding.
                tris[t] = a0; tris[t + 1] = up ? b0 : a1; tris[t + 2] = up ? a1 : b0;
                tris[t + 3] = a1; tris[t + 4] = up ? b0 : b1; tris[t + 5] = up ? b1 : b0;
            }
        }
        return new Mesh("Ring", v, n, tris);
    }

    /// <summary>An icosahedron of radius 0.5 with one normal per face, so every facet catches the light on its own.</summary>
    static Mesh FacetedGem()
    {
        // The golden ratio, about 1.618: the twelve points that combine 1, t and 0 below are the
        // corners of a regular icosahedron.
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        Vector3[] c =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        // Brings the corners to radius 0.5, so the scale given to the gem is its diameter from
        // corner to corner.
        for (int i = 0; i < c.Length; i++) c[i] = Vector3.Normalize(c[i]) * 0.5f;
        // Twenty triangles as triples of corner indices. Their winding need not be consistent, as
        // the loop below corrects it.
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        // One vertex per index, 60 in all instead of 12 shared ones, because a shared corner could
        // hold only one normal.
        var v = new Vector3[faces.Length];
        var n = new Vector3[faces.Length];
        var tris = new int[faces.Length];
        for (int f = 0; f < faces.Length; f += 3)
        {
            var a = c[faces[f]];
            var b = c[faces[f + 1]];
            var d = c[faces[f + 2]];
            // The sum a + b + d points from the centre towards the middle of the face, so a
            // negative dot product means the normal points inwards. Swapping two corners along
            // with negating the normal keeps winding and normal in agreement.
            var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            // Outward: the face normal points away from the centre.
            if (Vector3.Dot(normal, a + b + d) < 0f) { (b, d) = (d, b); normal = -normal; }
            v[f] = a; v[f + 1] = b; v[f + 2] = d;
            n[f] = n[f + 1] = n[f + 2] = normal;
            tris[f] = f; tris[f + 1] = f + 1; tris[f + 2] = f + 2;
        }
        return new Mesh("Gem", v, n, tris);
    }
}
