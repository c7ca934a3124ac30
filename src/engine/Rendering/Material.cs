namespace Zupplo.Engine;

/// <summary>How a material is shaded. The colour properties each kind reads are listed per member.</summary>
public enum ShaderKind
{
    /// <summary>Directional light with ambient and a little specular; "_Color".</summary>
    Lit,
    /// <summary>Flat "_Color", no lighting.</summary>
    Unlit,
    /// <summary>Unlit vertical gradient over the mesh bounds: "_ColorHigh" at the bottom, "_ColorLow" at the top.</summary>
    Gradient,
    /// <summary>
    /// Alpha-blended fade: faces pointing up take "_ColorUp"; the others blend from "_ColorHigh" at the
    /// top of the mesh bounds to "_ColorLow" at the bottom (a transparent "_ColorLow" fades the sides out downward).
    /// </summary>
    GradientFade,
    /// <summary>Unlit, alpha-blended, tinted per particle; "_Color".</summary>
    Particle,
    /// <summary>Lit and alpha-blended by the alpha of "_Color".</summary>
    Transparent,
}

/// <summary>
/// Material asset: a shader kind and named colour and float properties. Shared by every renderer
/// that lists it; <see cref="MeshRenderer.material"/> gives a renderer its own copy.
/// Getting or setting an existing property does not allocate.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    public string name;
    public ShaderKind shader;
    /// <summary>How the renderer dresses the surface beyond its colour.</summary>
    public SurfaceLook look;

    string[] colorNames = new string[4];
    Color[] colorValues = new Color[4];
    int colorCount;
    string[] floatNames = Array.Empty<string>();
    float[] floatValues = Array.Empty<float>();
    int floatCount;

    /// <summary>Bumped on every property change, so a renderer can tell its cached values are stale.</summary>
    public int version { get; private set; }

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        this.name = name;
        this.shader = shader;
        SetColor(ColorProperty, Color.White);
        version = 0;
    }

    public Material(string name, ShaderKind shader, Color color) : this(shader, name) => SetColor(ColorProperty, color);

    /// <summary>A copy with its own property storage; the copy keeps the name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        shader = source.shader;
        look = source.look;
        colorNames = (string[])source.colorNames.Clone();
        colorValues = (Color[])source.colorValues.Clone();
        colorCount = source.colorCount;
        floatNames = (string[])source.floatNames.Clone();
        floatValues = (float[])source.floatValues.Clone();
        floatCount = source.floatCount;
    }

    /// <summary>The "_Color" property.</summary>
    public Color color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public int ColorCount => colorCount;
    public string ColorNameAt(int index) => (uint)index < (uint)colorCount ? colorNames[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public Color ColorValueAt(int index) => (uint)index < (uint)colorCount ? colorValues[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// The base colour the shader kind gives a surface point, before lighting: <paramref name="height01"/>
    /// is the height within the mesh bounds (0 bottom, 1 top), <paramref name="normal"/> the local normal.
    /// The desktop renderer uses it for vertex colours, so both agree on what the properties mean.
    /// </summary>
    public Color SurfaceColor(float height01, System.Numerics.Vector3 normal)
    {
        switch (shader)
        {
            case ShaderKind.Gradient:
                return Color.Lerp(GetColor("_ColorHigh"), GetColor("_ColorLow"), height01);
            case ShaderKind.GradientFade:
                if (normal.Y > 0.5f) return GetColor("_ColorUp");
                return Color.Lerp(GetColor("_ColorLow"), GetColor("_ColorHigh"), height01);
            default:
                return GetColor(ColorProperty);
        }
    }

    /// <summary>Whether the renderer blends this material by alpha (drawn after the opaque ones).</summary>
    public bool IsTransparent => shader is ShaderKind.Transparent or ShaderKind.Particle or ShaderKind.GradientFade;

    public bool HasColor(string property) => IndexOf(colorNames, colorCount, property) >= 0;

    /// <summary>The colour, or clear black (0, 0, 0, 0) when the material has no such property.</summary>
    public Color GetColor(string property)
    {
        int i = IndexOf(colorNames, colorCount, property);
        return i >= 0 ? colorValues[i] : Color.Clear;
    }

    public bool TryGetColor(string property, out Color value)
    {
        int i = IndexOf(colorNames, colorCount, property);
        value = i >= 0 ? colorValues[i] : Color.Clear;
        return i >= 0;
    }

    public void SetColor(string property, Color value)
    {
        ArgumentNullException.ThrowIfNull(property);
        int i = IndexOf(colorNames, colorCount, property);
        if (i < 0)
        {
            if (colorCount == colorNames.Length)
            {
                Array.Resize(ref colorNames, colorCount * 2);
                Array.Resize(ref colorValues, colorCount * 2);
            }
            i = colorCount++;
            colorNames[i] = property;
        }
        colorValues[i] = value;
        version++;
    }

    public bool HasFloat(string property) => IndexOf(floatNames, floatCount, property) >= 0;

    /// <summary>The value, or 0 when the material has no such property.</summary>
    public float GetFloat(string property)
    {
        int i = IndexOf(floatNames, floatCount, property);
        return i >= 0 ? floatValues[i] : 0f;
    }

    public void SetFloat(string property, float value)
    {
        ArgumentNullException.ThrowIfNull(property);
        int i = IndexOf(floatNames, floatCount, property);
        if (i < 0)
        {
            if (floatCount == floatNames.Length)
            {
                int size = Math.Max(2, floatCount * 2);
                Array.Resize(ref floatNames, size);
                Array.Resize(ref floatValues, size);
            }
            i = floatCount++;
            floatNames[i] = property;
        }
        floatValues[i] = value;
        version++;
    }

    /// <summary>Copies shader, look and every property of <paramref name="source"/> onto this material.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        shader = source.shader;
        look = source.look;
        for (int i = 0; i < source.colorCount; i++) SetColor(source.colorNames[i], source.colorValues[i]);
        for (int i = 0; i < source.floatCount; i++) SetFloat(source.floatNames[i], source.floatValues[i]);
    }

    static int IndexOf(string[] names, int count, string property)
    {
        // Callers pass literals, so the reference check nearly always settles it.
        for (int i = 0; i < count; i++) if (ReferenceEquals(names[i], property)) return i;
        for (int i = 0; i < count; i++) if (string.Equals(names[i], property, StringComparison.Ordinal)) return i;
        return -1;
    }

    public override string ToString() => $"Material '{name}' ({shader})";
}
