using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

/// <summary>One jointed body of a soft object's ring: a child object with a body, a circle collider and a spring to the root.</summary>
public sealed class SoftObjectJoint
{
    public CircleCollider2D? Collider;
    public SpringJoint2D? Joint;
    public GameObject? gameObject;
    public Rigidbody2D? Rigidbody2D;
    public Transform? Transform;

    /// <summary>This joint's weight for every mesh vertex.</summary>
    public float[] Weights = Array.Empty<float>();

    /// <summary>Rest position relative to the soft object's root.</summary>
    public Vector3 StartLocalPosition;

    // The vertices this joint moves and their weights, from Weights (most weights are zero: a joint reaches only
    // the vertices near it), rebuilt whenever Weights is replaced.
    internal int[] Affected = Array.Empty<int>();
    internal float[] AffectedWeights = Array.Empty<float>();
    private float[]? _sparseOf;

    /// <summary>Takes sparse weights already made from these very weights (shared with other soft bodies of the same shape).</summary>
    internal void UseSparse(float[] weights, int[] affected, float[] affectedWeights)
    {
        Weights = weights;
        _sparseOf = weights;
        Affected = affected;
        AffectedWeights = affectedWeights;
    }

    internal void EnsureSparse()
    {
        if (ReferenceEquals(_sparseOf, Weights)) return;
        _sparseOf = Weights;
        int n = 0;
        foreach (float w in Weights) if (w > 0) n++;
        Affected = new int[n];
        AffectedWeights = new float[n];
        for (int v = 0, k = 0; v < Weights.Length; v++)
            if (Weights[v] > 0) { Affected[k] = v; AffectedWeights[k++] = Weights[v]; }
    }

    /// <summary>True while the joint's object exists.</summary>
    public bool IsAlive => gameObject != null && !gameObject.IsDestroyed;
}
