using Quillane.Engine.Core;
using Quillane.Engine.Rendering;

namespace Kestrany;

/// <summary>The picture a candy shows, wherever its template keeps it.</summary>
internal static class FruitArt
{
    public static Sprite? SpriteOf(Fruit fruit) => SpriteOfTemplate(fruit.gameObject);

    public static Sprite? SpriteOfTemplate(GameObject go)
        => go.GetComponent<SoftSprite>()?.Sprite ?? go.GetComponent<SpriteRenderer>()?.sprite;
}
