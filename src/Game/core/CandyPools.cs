using Quillane.Engine.Core;

namespace Kestrany;

/// <summary>
/// One pool of candies per template, kept across games: a merged candy goes back to its kind's pool and the next
/// candy of that kind (drawn or merged) reuses it, reset to the template by the engine and to a fresh candy by
/// <see cref="Fruit.ResetForReuse"/>. An engine reset empties them.
/// </summary>
public static class CandyPools
{
    /// <summary>Copies each pool keeps waiting at most: a board seldom holds more of one kind.</summary>
    public const int Limit = 16;

    /// <summary>Copies of each kind made when a board starts, so that even a kind's first candy reuses one.</summary>
    public const int Prewarmed = 2;

    /// <summary>Copies made of each kind the spawn draws: a board seldom holds more than six of one of them.</summary>
    public const int PrewarmedDrawn = 6;

    private static readonly Dictionary<GameObject, GameObjectPool> s_pools = new(ReferenceEqualityComparer.Instance);
    private static bool s_reuse = true;

    static CandyPools() => Runtime.ResetHooks += static () =>
    {
        s_pools.Clear();
        s_reuse = true;
    };

    /// <summary>False makes every candy a new copy and every merged candy destroyed (to compare a board with pooling and one without).</summary>
    public static bool Reuse
    {
        get => s_reuse;
        set
        {
            s_reuse = value;
            foreach (var pool in s_pools.Values)
            {
                if (!value) pool.Clear();
                pool.reuse = value;
            }
        }
    }

    /// <summary>The pool of a template, made on first use.</summary>
    public static GameObjectPool Of(GameObject template)
    {
        if (!s_pools.TryGetValue(template, out var pool))
        {
            s_pools[template] = pool = new GameObjectPool(template, Limit) { reuse = s_reuse };
        }
        return pool;
    }

    /// <summary>Ends a candy's life: back to its pool when it came from one, destroyed otherwise.</summary>
    public static void Give(Fruit fruit)
    {
        var go = fruit.gameObject;
        if (go.IsParked || go.IsDestroyed) return;
        if (fruit.Template is { } template) Of(template).Give(go);
        else EngineObject.DestroyImmediate(go);
    }
}
