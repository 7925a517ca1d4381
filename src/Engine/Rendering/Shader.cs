using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// A named way of drawing. The host draws every shader the same way (texture multiplied by vertex colour, alpha
/// blended); the name is kept so that materials can be told apart and looked up as the game expects.
/// </summary>
public sealed class Shader
{
    /// <summary>Texture multiplied by the vertex colour: the shader of sprites and run-time meshes.</summary>
    public const string VertexColorSprite = "Quillane/VertexColorSprite";

    /// <summary>Text drawn from glyph pictures.</summary>
    public const string Text = "Quillane/Text";

    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    static Shader()
    {
        Register(VertexColorSprite);
        Register(Text);
    }

    private Shader(string name) => this.name = name;

    /// <summary>The name it is found by.</summary>
    public string name { get; }

    /// <summary>Makes a shader name known (idempotent) and answers it.</summary>
    public static Shader Register(string name)
    {
        if (!s_shaders.TryGetValue(name, out var s)) s_shaders[name] = s = new Shader(name);
        return s;
    }

    /// <summary>The shader of this name, or null (logged once) when none is known.</summary>
    public static Shader? Find(string name)
    {
        if (s_shaders.TryGetValue(name, out var s)) return s;
        Log.Once(LogLevel.Warning, "shader:" + name, $"Shader not found: {name}");
        return null;
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
