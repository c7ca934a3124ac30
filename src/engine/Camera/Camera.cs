using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// A perspective camera looking along its object's forward (+z local), y up.
/// <para>Handedness: left-handed. Looking along +z with y up, world +x is screen right. The view
/// matrix maps world to view space with x right, y up and z the depth in front of the camera
/// (positive = visible). A right-handed drawing API (OpenGL, raylib) must mirror one axis, e.g.
/// draw everything under a scale of (-1, 1, 1) and swap the front-face winding, or build its camera
/// from <see cref="ViewMatrix"/> and <see cref="ProjectionMatrix"/>.</para>
/// <para>Matrices follow System.Numerics (row vectors): <c>clip = Vector4.Transform(new Vector4(p, 1),
/// ViewMatrix * ProjectionMatrix(aspect))</c>; clip depth z/w is 0 at the near plane and 1 at the far one.</para>
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Higher draws later (on top) when several cameras are active.</summary>
    public float depth;

    /// <summary>
    /// The camera of the current world tagged "MainCamera" (the first created, active and enabled),
    /// else the first active and enabled camera; null when there is none.
    /// </summary>
    public static Camera? main
    {
        get
        {
            var w = World.CurrentOrNull;
            return w == null ? null : MainOf(w);
        }
    }

    public static Camera? MainOf(World world)
    {
        var cams = VisualRegistry.Of(world).Cameras;
        Camera? fallback = null;
        foreach (var c in cams)
        {
            if (!c.isActiveAndEnabled || !c.IsAlive) continue;
            if (c.CompareTag(MainCameraTag)) return c;
            fallback ??= c;
        }
        return fallback;
    }

    protected internal override void Awake() => VisualRegistry.Of(World).Add(this);
    protected internal override void OnDestroy() => VisualRegistry.Of(World).Remove(this);

    /// <summary>World → view space (scale of the object ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(camToWorld, out var view);
            return view;
        }
    }

    /// <summary>View → clip space for a viewport of width / height = <paramref name="aspect"/>.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(1e-4f, nearClipPlane);
        float far = MathF.Max(near + 1e-3f, farClipPlane);
        float fov = Mathx.Clamp(fieldOfView, 1e-2f, 179f) * Mathx.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect > 0f ? aspect : 9f / 16f, near, far);
    }

    /// <summary>
    /// Viewport position of a world point: x and y in 0..1 from the bottom left (outside that range
    /// off screen), z the distance in front of the camera along its forward (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect = 9f / 16f)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(aspect));
        float w = MathF.Abs(clip.W) > 1e-9f ? clip.W : 1e-9f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport, float aspect = 9f / 16f)
    {
        float tanHalf = MathF.Tan(Mathx.Clamp(fieldOfView, 1e-2f, 179f) * Mathx.Deg2Rad * 0.5f);
        float a = aspect > 0f ? aspect : 9f / 16f;
        float x = (viewport.X * 2f - 1f) * tanHalf * a * viewport.Z;
        float y = (viewport.Y * 2f - 1f) * tanHalf * viewport.Z;
        var t = transform;
        return t.position + Vector3.Transform(new Vector3(x, y, viewport.Z), t.rotation);
    }

    /// <summary>Ray from the camera through viewport (x, y): origin at the camera, unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport, float aspect = 9f / 16f)
    {
        var origin = transform.position;
        var far = ViewportToWorldPoint(new Vector3(viewport, 1f), aspect);
        return (origin, Vector3.Normalize(far - origin));
    }
}
