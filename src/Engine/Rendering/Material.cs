using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// A shader and its properties: a main texture ("_MainTex") and a tint ("_Color") that multiplies vertex colours.
/// Renderers share materials; a renderer's <see cref="MaterialPropertyBlock"/> overrides them per renderer.
/// </summary>
public sealed class Material
{
    /// <summary>Name of the main texture property.</summary>
    public const string MainTexProperty = "_MainTex";

    /// <summary>Name of the tint property.</summary>
    public const string ColorProperty = "_Color";

    private readonly MaterialPropertyBlock _props = new();

    /// <summary>A material drawn with <paramref name="shader"/>.</summary>
    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A copy of another material with its own properties.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        _props.CopyFrom(source._props);
        color = source.color;
    }

    /// <summary>Name for logs; the shader name unless set.</summary>
    public string name { get; set; }

    /// <summary>The shader it draws with.</summary>
    public Shader shader { get; set; }

    /// <summary>The texture under "_MainTex".</summary>
    public Texture2D? mainTexture
    {
        get => _props.GetTexture(MainTexProperty);
        set => _props.SetTexture(MainTexProperty, value);
    }

    /// <summary>Tint multiplied with vertex colours (white leaves them unchanged).</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>Sets a texture property ("_MainTex" is <see cref="mainTexture"/>).</summary>
    public void SetTexture(string property, Texture2D? value)
    {
        if (property == ColorProperty) return;
        _props.SetTexture(property, value);
    }

    /// <summary>The texture of a property, or null.</summary>
    public Texture2D? GetTexture(string property) => _props.GetTexture(property);

    /// <summary>Sets a colour property ("_Color" is <see cref="color"/>).</summary>
    public void SetColor(string property, Color value)
    {
        if (property == ColorProperty) color = value;
        else _props.SetColor(property, value);
    }

    /// <summary>The colour of a property; white when unset.</summary>
    public Color GetColor(string property)
    {
        if (property == ColorProperty) return color;
        return _props.TryGetColor(property, out var c) ? c : Color.White;
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
