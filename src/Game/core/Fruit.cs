using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

namespace Kestrany;

/// <summary>
/// A candy on the board. Switches between held (static, no collisions) and in play, stops on touching another candy,
/// and reports contacts with a candy of its own kind to the fruit manager, which picks one side of the pair.
/// </summary>
public class Fruit : Behaviour
{
    private Rigidbody2D? m_Rigidbody2D;
    private CircleCollider2D? m_CircleCollider2D;
    public FruitSeriesType m_FruitSeriesType;
    public Action<Collision2D, Fruit>? m_OnCompoundAction;

    /// <summary>Reports this candy has made; a candy reports at most twice in its life.</summary>
    public int triggeredCompoundCount;

    /// <summary>The candy belongs in the board snapshot: it has touched another candy, or came from a merge or a restore.</summary>
    public bool isSaveData;

    /// <summary>The candy may still merge; cleared on both candies when their merge starts.</summary>
    public bool isCollider = true;

    /// <summary>World contact point of this candy's last report: where a merged candy appears.</summary>
    public Vector2 colliderV2;

    /// <summary>Counts the lives of this object (one per take from the pool): a routine that follows a candy checks it is still the same life.</summary>
    public int Life;

    /// <summary>The template this candy was taken from (see <see cref="CandyPools"/>); null for one made otherwise.</summary>
    public GameObject? Template;

    public Rigidbody2D? Rigidbody2D => m_Rigidbody2D ??= GetComponent<Rigidbody2D>();
    public CircleCollider2D? CircleCollider2D => m_CircleCollider2D ??= GetComponent<CircleCollider2D>();
    public FruitSeriesType FruitType => m_FruitSeriesType;

    public void Init(FruitSeriesType fruitSeriesType, Action<Collision2D, Fruit>? onCompoundAction)
    {
        DisableFruit();
        m_FruitSeriesType = fruitSeriesType;
        m_OnCompoundAction = onCompoundAction;
    }

    /// <summary>The state of a candy just made, for one taken again from its pool (the engine resets the rest).</summary>
    public void ResetForReuse()
    {
        Life++;
        m_OnCompoundAction = null;
        triggeredCompoundCount = 0;
        isSaveData = false;
        isCollider = true;
        colliderV2 = default;
    }

    /// <summary>Held or frozen: the body stops moving and the collider stops colliding.</summary>
    public void DisableFruit()
    {
        if (Rigidbody2D != null) Rigidbody2D.bodyType = RigidbodyType2D.Static;
        if (CircleCollider2D != null) CircleCollider2D.enabled = false;
    }

    public void EnableFruit()
    {
        if (Rigidbody2D != null) Rigidbody2D.bodyType = RigidbodyType2D.Dynamic;
        if (CircleCollider2D != null) CircleCollider2D.enabled = true;
    }

    /// <summary>Drops the candy: in play, with the fall velocity on its root and on each joint.</summary>
    public void Fall()
    {
        EnableFruit();
        if (Rigidbody2D != null) Rigidbody2D.velocity = FallVelocity;
        AllChildrenFall(true);
        // Falling fast it could pass through a wall or a small candy: protected until it has settled.
        GuardAgainstTunnelling();
    }

    /// <summary>Guards the root and every joint against tunnelling until they have settled.</summary>
    public void GuardAgainstTunnelling()
    {
        Rigidbody2D?.GuardAgainstTunnelling();
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.GetComponent<Rigidbody2D>()?.GuardAgainstTunnelling();
    }

    /// <summary>Gives every direct child's body the fall velocity, or stops it.</summary>
    public void AllChildrenFall(bool enableChildren)
    {
        var v = enableChildren ? FallVelocity : Vector2.Zero;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var body = t.GetChild(i).gameObject.GetComponent<Rigidbody2D>();
            if (body != null) body.velocity = v;
        }
    }

    private static Vector2 FallVelocity => GameConfig.Instance?.FallVelocity ?? Vector2.Zero;

    private float Radius => CircleCollider2D?.radius ?? 0f;

    /// <summary>Horizontal half-extent at rest as an offset from the centre (x only is meaningful).</summary>
    public Vector2 GetLeftmostPoint() => new(-0.5f * Radius, transform.position.Y);

    public Vector2 GetRightmostPoint() => new(0.5f * Radius, transform.position.Y);

    /// <summary>The candy's radius as drawn: the collider's radius times the candy's world scale.</summary>
    public float WorldRadius => Radius * MathF.Abs(transform.lossyScale.Y);

    /// <summary>
    /// The top used by the pile watch: centre plus the radius as drawn. (The collider's own radius, unscaled, stands
    /// twice as tall as the picture at the board's candy scale and ended games with the pile well below the line.)
    /// </summary>
    public Vector2 GetTopmostPoint()
    {
        var p = transform.position;
        return new Vector2(p.X, p.Y + WorldRadius);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (m_FruitSeriesType == FruitSeriesType.SoftCandy10) return;
        var other = collision.gameObject.GetComponent<Fruit>();
        if (other == null) return;

        isSaveData = true;
        if (Rigidbody2D != null) Rigidbody2D.velocity = Vector2.Zero;
        AllChildrenFall(false);

        if (other.m_FruitSeriesType != m_FruitSeriesType || m_OnCompoundAction == null) return;
        if (!other.isCollider || !isCollider || triggeredCompoundCount > 1) return;

        colliderV2 = collision.contactCount > 0 ? collision.GetContact(0).point : (Vector2)new Vector2(transform.position.X, transform.position.Y);
        m_OnCompoundAction(collision, this);
        triggeredCompoundCount++;
    }
}
