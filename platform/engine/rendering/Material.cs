namespace Engine.Rendering;

/// <summary>
/// How a mesh surface looks: a shader kind, a main colour, an optional texture and named float
/// parameters. Lit materials always have "_OutlineSize" (inverted-hull outline width in world units,
/// 0 = none) and "_GrayOutF" (0 = own colour, 1 = fully grey), both 0 by default. A material is an
/// asset: renderers share it unless they take their own instance.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Outline width parameter name.</summary>
    public const string OutlineSizeName = "_OutlineSize";

    /// <summary>Grey-out amount parameter name.</summary>
    public const string GrayOutName = "_GrayOutF";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(ShaderKind shader = ShaderKind.Lit)
    {
        Shader = shader;
        floats[OutlineSizeName] = 0f;
        floats[GrayOutName] = 0f;
    }

    public Material(string name, Color color, ShaderKind shader = ShaderKind.Lit) : this(shader)
    {
        Name = name;
        Color = color;
    }

    public ShaderKind Shader { get; set; }

    /// <summary>Main colour; multiplies the texture and vertex colours. Default white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Optional texture sampled with the mesh's UVs; null draws the colour alone.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Outline width in world units ("_OutlineSize"), read every draw.</summary>
    public float OutlineSize => floats[OutlineSizeName];

    /// <summary>Grey-out amount ("_GrayOutF"), read every draw.</summary>
    public float GrayOut => floats[GrayOutName];

    public bool HasFloat(string name) => floats.ContainsKey(name);

    /// <summary>The parameter's value, or 0 when the material has no such parameter.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>A new material with the same shader, colour, texture and parameters.</summary>
    public Material Copy()
    {
        var copy = new Material(Shader) { Name = Name, Color = Color, Texture = Texture };
        foreach (var pair in floats) copy.floats[pair.Key] = pair.Value;
        return copy;
    }
}
