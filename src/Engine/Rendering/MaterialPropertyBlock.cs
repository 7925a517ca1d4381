using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material properties, so that many renderers can share one material and still show
/// different textures. Renderers copy blocks in and out (<see cref="Renderer.SetPropertyBlock"/>,
/// <see cref="Renderer.GetPropertyBlock"/>).
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly List<(string name, Texture2D? value)> textures = new(1);
    internal readonly List<(string name, Color value)> colors = new(0);

    /// <summary>True when no property is set.</summary>
    public bool isEmpty => textures.Count == 0 && colors.Count == 0;

    /// <summary>Sets a texture property, for example "_MainTex".</summary>
    public void SetTexture(string name, Texture2D? value) => Put(textures, name, value);

    /// <summary>Sets a colour property, for example "_Color".</summary>
    public void SetColor(string name, Color value) => Put(colors, name, value);

    /// <summary>The texture set under this name, or null.</summary>
    public Texture2D? GetTexture(string name)
    {
        foreach (var (n, v) in textures) if (n == name) return v;
        return null;
    }

    /// <summary>True and the colour when one is set under this name.</summary>
    public bool TryGetColor(string name, out Color value)
    {
        foreach (var (n, v) in colors)
            if (n == name) { value = v; return true; }
        value = Color.White;
        return false;
    }

    /// <summary>Removes every property.</summary>
    public void Clear()
    {
        textures.Clear();
        colors.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        textures.Clear(); textures.AddRange(other.textures);
        colors.Clear(); colors.AddRange(other.colors);
    }

    private static void Put<T>(List<(string name, T value)> list, string name, T value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].name == name) { list[i] = (name, value); return; }
        list.Add((name, value));
    }
}
