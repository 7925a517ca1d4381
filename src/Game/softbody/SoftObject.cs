using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;

/// <summary>
/// Makes a body jelly: a ring of small jointed bodies (child objects, each with a body, a circle collider and a spring
/// to this object's body) and, every physics step, the <see cref="SoftSprite"/> mesh bent after their displacements.
/// <para>Lifecycle: on creation, when enabled, <see cref="Initialize"/> takes the mesh built by the soft sprite as the
/// rest shape, keeps joints saved with the template (or lays out new ones) and computes the vertex weights; from then
/// on every fixed step rewrites the mesh. The joints are children and are destroyed with the object.</para>
/// <para>Grid layouts (<see cref="FillType.Rectangle"/>, <see cref="FillType.Ellipse"/>) count their joints from the
/// width and height of one mesh cell; the rectangle grid numbers its rows from the bottom and the mesh from the top,
/// so each vertex follows the joint at the same grid place, matched by position.</para>
/// </summary>
public class SoftObject : Behaviour
{
    /// <summary>Joints per grid unit of the ellipse layout (three quarters of pi).</summary>
    public const float PIFourThirds = SoftBodyMath.PIFourThirds;

    public FillType Filling = FillType.PhysicsShape;

    /// <summary>Number of joints of the outline layout.</summary>
    public int JointsCount = 12;

    /// <summary>Distance along the outline of the first joint.</summary>
    public float PathOffset;

    /// <summary>How far, in collider radii, joints sit off the outline along its left-hand normal.</summary>
    public float CollidersOffset = 1f;

    /// <summary>Material shared by every joint collider.</summary>
    public PhysicsMaterial2D? PhysicsMaterial;

    public bool AutoMass;
    public float Mass = 1f;
    public float LinearDrag;
    public float AngularDrag = 0.05f;

    /// <summary>Radius of each joint collider in mesh units; also the reach of a joint's weights.</summary>
    public float CollidersRadius = 0.5f;

    /// <summary>Physics layer number given to every joint object.</summary>
    public int JointsLayer;

    /// <summary>Whether a joint body and this object's body collide with each other.</summary>
    public bool EnableCollision;

    public bool AutoConfigureConnectedAnchor;
    public bool AutoConfigureDistance;

    /// <summary>Rest length of the spring between a joint and its place on the root.</summary>
    public float Distance = 0.05f;

    public float DampingRatio;

    /// <summary>Spring frequency in oscillations per second.</summary>
    public float Frequency = 10f;

    /// <summary>The joints; may already hold joints saved with the template.</summary>
    [SharedWhenCloned]
    public List<SoftObjectJoint> Joints = new();

    /// <summary>Called at the end of <see cref="Initialize"/>.</summary>
    public Action? OnInitializeCompleted;

    protected Transform? thisTransform;
    protected Rigidbody2D? thisRigidbody;
    protected MeshFilter? meshFilter;
    protected SoftSprite? softSprite;
    protected Mesh? sharedMesh;
    protected LinesContainer? linesContainer;
    [SharedWhenCloned]
    protected Vector3[] startVertices = Array.Empty<Vector3>();
    [SharedWhenCloned]
    protected float[] vertsAffected = Array.Empty<float>();
    protected bool canUpdate;
    protected bool isCached;

    // Per-step buffers, sized once at initialisation.
    [SharedWhenCloned]
    private Vector3[] _deformed = Array.Empty<Vector3>();
    [SharedWhenCloned]
    private int[] _vertexJoint = Array.Empty<int>();
    [SharedWhenCloned] // scratch of one call at a time
    private readonly List<Vector2> _layout = new();

    // Set once the mesh has been bent to the pose its sleeping bodies hold: until one of them wakes it stays right.
    private bool _restingPoseDrawn;

    /// <summary>The mesh's rest shape (read only).</summary>
    public ReadOnlySpan<Vector3> RestVertices => startVertices;

    /// <summary>True once initialised: the mesh follows the joints every physics step.</summary>
    public bool IsDeforming => canUpdate;

    protected override void Awake()
    {
        if (enabled) Initialize();
    }

    protected override void OnCloned()
    {
        // Copies must rebuild their own state against their own mesh and joint objects.
        isCached = canUpdate = false;
        sharedMesh = null;
        linesContainer = null;
        startVertices = Array.Empty<Vector3>();
        vertsAffected = Array.Empty<float>();
        _deformed = Array.Empty<Vector3>();
        _vertexJoint = Array.Empty<int>();
        Joints = RebindJoints(Joints);
    }

    protected override void OnReused(Component template)
    {
        // Taken again from a pool: the joints and buffers are this copy's own already; only the caches start over.
        isCached = canUpdate = false;
        sharedMesh = null;
        linesContainer = null;
    }

    /// <summary>
    /// The joint records of a copy still point at the original's objects; each is rebuilt from the copy's child at
    /// the same place under the root.
    /// </summary>
    private List<SoftObjectJoint> RebindJoints(List<SoftObjectJoint> source)
    {
        var result = new List<SoftObjectJoint>(source.Count);
        var root = transform;
        foreach (var j in source)
        {
            if (j?.Transform == null || j.gameObject == null || j.gameObject.IsDestroyed) { result.Add(null!); continue; }
            var copy = FindCopy(root, j.Transform);
            if (copy == null) { result.Add(null!); continue; }
            result.Add(Bind(copy.gameObject, j.StartLocalPosition));
        }
        return result;
    }

    // The original's joint sits at the same sibling index under the original root as its copy under this root.
    private static Transform? FindCopy(Transform root, Transform original)
    {
        int index = original.GetSiblingIndex();
        if (index >= 0 && index < root.childCount && root.GetChild(index).gameObject.name == original.gameObject.name)
            return root.GetChild(index);
        return root.Find(original.gameObject.name);
    }

    private static SoftObjectJoint Bind(GameObject go, Vector3 start) => new()
    {
        gameObject = go,
        Transform = go.transform,
        Rigidbody2D = go.GetComponent<Rigidbody2D>(),
        Joint = go.GetComponent<SpringJoint2D>(),
        Collider = go.GetComponent<CircleCollider2D>(),
        StartLocalPosition = start,
    };

    // ---- initialisation ----

    /// <summary>Takes the rest shape, keeps or rebuilds the joints, computes the weights and starts deforming.</summary>
    public void Initialize()
    {
        if (!isCached) CacheComponents();
        if (sharedMesh == null)
        {
            Log.Error($"SoftObject {name}: no mesh to deform; the soft sprite must build it first");
            return;
        }
        CheckForRemovedJoints();
        if (!HasJoints())
        {
            DestroyJoints();
            Generate(true);
        }
        foreach (var j in Joints) j.StartLocalPosition = j.Transform!.localPosition;
        if (!TryShareRestShape())
        {
            CalcJointsWeights();
            CalcVertsWeight();
            KeepRestShape();
        }
        _restingPoseDrawn = false;
        IgnoreCollisions();
        OnInitializeCompleted?.Invoke();
        canUpdate = true;
    }

    // ---- rest shapes shared by soft bodies of one kind ----

    // Everything computed from the rest shape alone (rest vertices, weights per joint, their sums), by the soft
    // sprite's shared grid: the candies of a kind compute it once instead of once per candy.
    private sealed class RestShape
    {
        public float Radius;
        public FillType Filling;
        public Vector3[] JointRest = Array.Empty<Vector3>();
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public float[][] Weights = Array.Empty<float[]>();
        public int[][] Affected = Array.Empty<int[]>();
        public float[][] AffectedWeights = Array.Empty<float[]>();
        public float[] VertsAffected = Array.Empty<float>();
        public int[] VertexJoint = Array.Empty<int>();
    }

    private static readonly Dictionary<Mesh, List<RestShape>> s_restShapes = new();

    // An engine reset forgets the shared rest shapes; the next soft bodies compute them again.
    static SoftObject() => Runtime.ResetHooks += static () => s_restShapes.Clear();

    // Rest vertices are only read: candies whose mesh starts from the same grid share one copy.
    private Vector3[]? SharedRestVertices(ReadOnlySpan<Vector3> rest)
    {
        var grid = softSprite?.RestMesh;
        if (grid == null || !s_restShapes.TryGetValue(grid, out var shapes)) return null;
        foreach (var shape in shapes)
            if (shape.Vertices.AsSpan().SequenceEqual(rest)) return shape.Vertices;
        return null;
    }

    private bool TryShareRestShape()
    {
        var grid = softSprite?.RestMesh;
        if (grid == null || !s_restShapes.TryGetValue(grid, out var shapes)) return false;
        foreach (var shape in shapes)
        {
            if (!Fits(shape)) continue;
            startVertices = shape.Vertices;
            for (int i = 0; i < Joints.Count; i++) Joints[i].UseSparse(shape.Weights[i], shape.Affected[i], shape.AffectedWeights[i]);
            vertsAffected = shape.VertsAffected;
            _vertexJoint = shape.VertexJoint;
            return true;
        }
        return false;
    }

    private bool Fits(RestShape shape)
    {
        if (shape.Radius != CollidersRadius || shape.Filling != Filling || shape.JointRest.Length != Joints.Count) return false;
        if (shape.Vertices.Length != startVertices.Length || !shape.Vertices.AsSpan().SequenceEqual(startVertices)) return false;
        for (int i = 0; i < Joints.Count; i++) if (shape.JointRest[i] != Joints[i].StartLocalPosition) return false;
        return true;
    }

    private void KeepRestShape()
    {
        var grid = softSprite?.RestMesh;
        if (grid == null || Joints.Count == 0) return;
        var shape = new RestShape
        {
            Radius = CollidersRadius,
            Filling = Filling,
            JointRest = new Vector3[Joints.Count],
            Vertices = startVertices,
            Weights = new float[Joints.Count][],
            Affected = new int[Joints.Count][],
            AffectedWeights = new float[Joints.Count][],
            VertsAffected = vertsAffected,
            VertexJoint = _vertexJoint,
        };
        for (int i = 0; i < Joints.Count; i++)
        {
            var j = Joints[i];
            j.EnsureSparse();
            shape.JointRest[i] = j.StartLocalPosition;
            shape.Weights[i] = j.Weights;
            shape.Affected[i] = j.Affected;
            shape.AffectedWeights[i] = j.AffectedWeights;
        }
        if (!s_restShapes.TryGetValue(grid, out var shapes)) s_restShapes[grid] = shapes = new List<RestShape>(1);
        shapes.Add(shape);
    }

    /// <summary>Takes the transform, body, mesh holder, soft sprite and the mesh's rest shape.</summary>
    public void CacheComponents()
    {
        thisTransform = transform;
        thisRigidbody = GetComponent<Rigidbody2D>();
        meshFilter = GetComponent<MeshFilter>();
        softSprite = GetComponent<SoftSprite>();
        sharedMesh = meshFilter?.sharedMesh;
        var rest = sharedMesh != null ? sharedMesh.VertexData : default;
        startVertices = SharedRestVertices(rest) ?? rest.ToArray();
        if (_deformed.Length != startVertices.Length) _deformed = new Vector3[startVertices.Length];
        isCached = true;
    }

    /// <summary>Drops every joint whose object was destroyed elsewhere.</summary>
    public void CheckForRemovedJoints() => Joints.RemoveAll(static j => j != null && !j.IsAlive);

    /// <summary>True when there are joints and none of the entries is empty.</summary>
    public bool HasJoints()
    {
        if (Joints.Count == 0) return false;
        foreach (var j in Joints)
            if (j == null || !j.IsAlive || j.Transform == null) return false;
        return true;
    }

    /// <summary>Destroys every joint object at once and empties the list.</summary>
    public void DestroyJoints()
    {
        foreach (var j in Joints)
            if (j?.gameObject != null) DestroyImmediate(j.gameObject);
        Joints.Clear();
    }

    /// <summary>
    /// Lays out the joints: creates them (<paramref name="regenerate"/>) or moves and re-configures the existing ones,
    /// the n-th position going to the n-th joint.
    /// </summary>
    public void Generate(bool regenerate)
    {
        if (sharedMesh == null) return;
        var size = MeshSize();
        var cell = GetMeshQuadSize();
        var (columns, rows) = SoftBodyMath.GridCounts(size, cell);
        switch (Filling)
        {
            case FillType.Rectangle:
                {
                    var grid = new Vector2(size.X - 2 * CollidersRadius, size.Y - 2 * CollidersRadius);
                    FillGrid(regenerate, columns, rows, grid, grid / 2);
                    break;
                }
            case FillType.Ellipse:
                FillCircle(regenerate, columns, rows);
                break;
            default:
                FillPhysicalShape(regenerate);
                break;
        }
    }

    private Vector2 MeshSize()
    {
        var s = sharedMesh!.bounds.size;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Joints on a grid, row 0 at the bottom: index r x columns + c.</summary>
    public void FillGrid(bool regenerate, int columns, int rows, Vector2 gridSize, Vector2 offset)
    {
        SoftBodyMath.GridPositions(columns, rows, gridSize, offset, _layout);
        Place(regenerate);
    }

    /// <summary>Joints on an ellipse inset by the collider radius, round(max(columns, rows) x 3 pi / 4) of them.</summary>
    public void FillCircle(bool regenerate, int columns, int rows)
    {
        SoftBodyMath.EllipsePositions(columns, rows, MeshSize(), CollidersRadius, _layout);
        Place(regenerate);
    }

    /// <summary><see cref="JointsCount"/> joints at equal steps along the sprite's physics outline.</summary>
    public void FillPhysicalShape(bool regenerate)
    {
        InitLines(true);
        var scale = softSprite != null ? softSprite.Scale : Vector2.One;
        if (linesContainer == null || !SoftBodyMath.OutlinePositions(linesContainer, JointsCount, PathOffset, CollidersRadius, CollidersOffset, scale, _layout))
        {
            Log.Error($"SoftObject {name}: the sprite has no physics outline; no joints laid out");
            _layout.Clear();
        }
        Place(regenerate);
    }

    private void Place(bool regenerate)
    {
        if (regenerate)
        {
            for (int k = 0; k < _layout.Count; k++) CreateJoint(k, _layout[k]);
            return;
        }
        for (int i = 0; i < _layout.Count && i < Joints.Count; i++)
            UpdateJoint(Joints[i], new Vector3(_layout[i], 0), null);
    }

    /// <summary>Creates the child "Joint" + (id + 1) with a body, a spring to the root and a circle collider.</summary>
    public SoftObjectJoint CreateJoint(int id, Vector2 jointPosition)
    {
        var go = new GameObject("Joint" + (id + 1), transform);
        go.transform.localScale = Vector3.One;
        var body = go.GetComponent<Rigidbody2D>() ?? go.AddComponent<Rigidbody2D>();
        var spring = go.AddComponent<SpringJoint2D>();
        var collider = go.AddComponent<CircleCollider2D>();
        var joint = new SoftObjectJoint
        {
            gameObject = go,
            Transform = go.transform,
            Rigidbody2D = body,
            Joint = spring,
            Collider = collider,
        };
        UpdateJoint(joint, new Vector3(jointPosition, 0), null);
        Joints.Add(joint);
        return joint;
    }

    /// <summary>Applies the settings to one joint; with a position, moves it there and anchors its spring there on the root.</summary>
    public void UpdateJoint(SoftObjectJoint? joint, Vector3? localPosition, float[]? weights)
    {
        if (joint == null || !joint.IsAlive) return;
        var go = joint.gameObject!;
        go.layer = JointsLayer is >= 0 and < 32 ? JointsLayer : 0;

        var body = joint.Rigidbody2D;
        if (body != null)
        {
            body.useAutoMass = AutoMass;
            if (!AutoMass) body.mass = Mass;
            body.linearDrag = LinearDrag;
            body.angularDrag = AngularDrag;
            body.freezeRotation = true;
        }

        var spring = joint.Joint;
        if (spring != null)
        {
            spring.enableCollision = EnableCollision;
            spring.autoConfigureConnectedAnchor = AutoConfigureConnectedAnchor;
            spring.autoConfigureDistance = AutoConfigureDistance;
            spring.connectedBody = thisRigidbody ?? GetComponent<Rigidbody2D>();
            spring.distance = Distance;
            spring.frequency = Frequency;
            spring.dampingRatio = DampingRatio;
        }

        if (joint.Collider != null)
        {
            joint.Collider.radius = CollidersRadius;
            joint.Collider.sharedMaterial = PhysicsMaterial;
        }

        if (localPosition is Vector3 p)
        {
            joint.Transform!.localPosition = p;
            if (spring != null) spring.connectedAnchor = new Vector2(p.X, p.Y);
        }
        if (weights != null) joint.Weights = weights;
    }

    /// <summary>Tells the physics engine that the joints of this object never touch each other.</summary>
    public void IgnoreCollisions()
    {
        for (int i = 0; i < Joints.Count; i++)
            for (int j = i + 1; j < Joints.Count; j++)
            {
                var a = Joints[i].Collider;
                var b = Joints[j].Collider;
                if (a != null && b != null) Physics2D.IgnoreCollision(a, b, true);
            }
    }

    /// <summary>Each joint's weight for every vertex, from their distance at rest.</summary>
    public void CalcJointsWeights()
    {
        foreach (var j in Joints)
        {
            var w = new float[startVertices.Length];
            SoftBodyMath.JointWeights(startVertices, j.Transform!.localPosition, CollidersRadius, w);
            j.Weights = w;
        }
        if (Filling == FillType.Rectangle)
        {
            // One joint per vertex: each vertex follows the joint at its own grid place.
            _vertexJoint = new int[startVertices.Length];
            var rest = new Vector3[Joints.Count];
            for (int i = 0; i < rest.Length; i++) rest[i] = Joints[i].StartLocalPosition;
            SoftBodyMath.MatchByPosition(startVertices, rest, _vertexJoint);
        }
    }

    /// <summary>Per vertex, the sum of the positive weights of all joints.</summary>
    public void CalcVertsWeight()
    {
        vertsAffected = new float[startVertices.Length];
        foreach (var j in Joints) SoftBodyMath.AccumulatePositive(j.Weights, vertsAffected);
    }

    /// <summary>The outline from the soft sprite's picture; rebuilt when <paramref name="forceUpdate"/> or missing.</summary>
    public void InitLines(bool forceUpdate)
    {
        if (linesContainer != null && !forceUpdate) return;
        linesContainer ??= new LinesContainer();
        linesContainer.Init((softSprite ?? GetComponent<SoftSprite>())?.Sprite);
    }

    /// <summary>Width and height of one mesh cell.</summary>
    public Vector2 GetMeshQuadSize()
        => sharedMesh == null ? Vector2.Zero : SoftBodyMath.CellSize(sharedMesh.VertexData, sharedMesh.TriangleData);

    // ---- authoring ----

    /// <summary>Lays out fresh joints (used when templates are prepared).</summary>
    public void GenerateJoints()
    {
        CacheComponents();
        Generate(true);
    }

    /// <summary>Re-applies the settings and rest positions to the existing joints.</summary>
    public void UpdateParams()
    {
        if (!HasJoints()) return;
        CacheComponents();
        Generate(false);
    }

    /// <summary>Initialises again.</summary>
    public void ForceUpdate() => Initialize();

    /// <summary>Length of the sprite's physics outline.</summary>
    public float GetPhysicalShapeLength()
    {
        if (!isCached) CacheComponents();
        InitLines(false);
        return linesContainer!.GetLength();
    }

    // ---- every physics step ----

    protected override void FixedUpdate() => Deform();

    /// <summary>True when the root and every joint body sleep (a static root counts only with its joints asleep).</summary>
    private bool IsResting()
    {
        var root = thisRigidbody;
        if (root == null || root.IsAwake()) return false;
        var joints = Joints;
        for (int i = 0; i < joints.Count; i++)
            if (joints[i]?.Rigidbody2D is { } body && body.IsAwake()) return false;
        return true;
    }

    /// <summary>Moves the mesh vertices after the joints' displacements from rest.</summary>
    internal void Deform()
    {
        if (!canUpdate || sharedMesh == null) return;
        var deformed = _deformed.AsSpan();
        int n = startVertices.Length;
        if (deformed.Length != n) return;
        var joints = Joints;
        // A resting candy costs nothing: once bent to where its sleeping bodies lie, its mesh stays as it is.
        if (IsResting())
        {
            if (_restingPoseDrawn) return;
            _restingPoseDrawn = true;
        }
        else _restingPoseDrawn = false;

        if (Filling == FillType.Rectangle)
        {
            for (int v = 0; v < n; v++)
            {
                int j = _vertexJoint.Length == n ? _vertexJoint[v] : v;
                var joint = j >= 0 && j < joints.Count ? joints[j] : null;
                deformed[v] = joint?.Transform != null
                    ? startVertices[v] + (joint.Transform.localPosition - joint.StartLocalPosition)
                    : startVertices[v];
            }
        }
        else
        {
            deformed.Clear();
            for (int i = 0; i < joints.Count; i++)
            {
                var joint = joints[i];
                if (joint?.Transform == null || joint.gameObject!.IsDestroyed) continue;
                joint.EnsureSparse();
                SoftBodyMath.AddWeighted(joint.Transform.localPosition - joint.StartLocalPosition, joint.Affected, joint.AffectedWeights, deformed);
            }
            SoftBodyMath.FinishWeighted(deformed, vertsAffected, startVertices);
        }
        sharedMesh.SetVertices(deformed);
    }
}
