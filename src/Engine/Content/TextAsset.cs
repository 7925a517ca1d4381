namespace Quillane.Engine.Content;

/// <summary>A text resource, for example "Json/UIConfig".</summary>
public sealed class TextAsset
{
    /// <summary>A text resource called <paramref name="name"/> holding <paramref name="text"/>.</summary>
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    /// <summary>The resource's file name without folder and extension.</summary>
    public string name { get; }
    /// <summary>The whole text.</summary>
    public string text { get; }
    /// <summary>The text as UTF-8 bytes.</summary>
    public byte[] bytes => System.Text.Encoding.UTF8.GetBytes(text);
}
