/*
 * Feeds the engine's keyboard state: every update, QuillaneGame.FeedInput walks this table and
 * reports whether each MonoGame key is down, so a key without a pair here is not reported.
 */
using Microsoft.Xna.Framework.Input;
using EKey = Quillane.Engine.Input.Key;

namespace Quillane.Engine.Desktop;

/// <summary>The keyboard keys the engine knows, and the MonoGame key behind each.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Pairs are written out because the enums' names can differ, as with Backspace and Back.
    /// </summary>
    public static readonly (EKey engine, Keys xna)[] Pairs =
    {
        (EKey.Left, Keys.Left), (EKey.Right, Keys.Right), (EKey.Up, Keys.Up), (EKey.Down, Keys.Down),
        (EKey.Space, Keys.Space), (EKey.Enter, Keys.Enter), (EKey.Escape, Keys.Escape), (EKey.Backspace, Keys.Back),
        (EKey.Tab, Keys.Tab), (EKey.A, Keys.A), (EKey.D, Keys.D), (EKey.S, Keys.S), (EKey.W, Keys.W),
        (EKey.F1, Keys.F1), (EKey.F2, Keys.F2), (EKey.F3, Keys.F3), (EKey.F12, Keys.F12),
    };
}
