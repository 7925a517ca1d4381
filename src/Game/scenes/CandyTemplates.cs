using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;

/// <summary>
/// The eleven candy templates, "Prefabs/SoftCandy1/SoftCandy" to "Prefabs/SoftCandy1/SoftCandy10", built in code on
/// first load. Each root has a dynamic body, a circle collider, a mesh holder and renderer, a <see cref="SoftSprite"/>
/// and a <see cref="SoftObject"/> whose joints ("Joint1" ... "Joint12") are laid out once here and copied with
/// every instance.
/// </summary>
public static class CandyTemplates
{
    /// <summary>Folder of the candy templates; the kind name follows.</summary>
    public const string PathPrefix = "Prefabs/SoftCandy1/";

    /// <summary>Sorting layer and order the candies draw in.</summary>
    public const string SortingLayer = SortingLayers.DefaultName;
    public const int SortingOrder = 5;

    /// <summary>Grid cells along each side of a candy mesh: fine enough for a smooth wobble.</summary>
    public const int Density = 8;

    /// <summary>Joints along each candy's outline.</summary>
    public const int JointsCount = 12;

    // Joint radius as a fraction of the body radius: twelve joints of this size overlap into a closed ring, and their
    // weights (which reach twice the radius) overlap too, so neighbouring joints blend into a smooth rim.
    private const float JointRadiusFraction = 0.26f;

    // The root circle reaches the outline, so twins whose pictures touch have their roots touching and merge (only
    // root contacts merge).
    private const float RootRadiusFraction = 1f;

    // The joints sit this many joint radii in from the outline, their ring just inside the root: a joint never holds
    // a root off a neighbour's, yet still swings out and squashes on landing.
    private const float JointsInset = 1.15f;

    // Each joint weighs this fraction of the root.
    private const float JointMassFraction = 0.15f;

    // Candies rest on the board at half their template scale.
    private const float BoardScale = 0.5f;

    // The root is a round circle resting on its own bottom: without a strong angular drag the slightest spin rolls it
    // away. A candy slides and wobbles rather than rolls.
    private const float RootAngularDrag = 20f;

    // Springs of a middle-sized candy (body radius 1.25) swing at 4 Hz: a squash and a rebound on landing, at rest
    // well within a second. The frequency goes as one over the radius: small candies, which neighbours knock about
    // the most, stay firm, and large ones swing slower, heavier.
    private const float ReferenceRadius = 1.25f;
    private const float ReferenceFrequency = 4f;
    private const float SpringDamping = 0.3f;

    /// <summary>Spring frequency of a candy with this body radius (mesh units).</summary>
    internal static float SpringFrequency(float bodyRadius) => ReferenceFrequency * (ReferenceRadius / bodyRadius);

    private static Material? s_material;
    private static PhysicsMaterial2D? s_jointMaterial, s_rootMaterial;

    /// <summary>Template name of a kind: "SoftCandy", "SoftCandy1" ... "SoftCandy10".</summary>
    public static string KindName(int kind) => kind == 0 ? "SoftCandy" : "SoftCandy" + kind;

    /// <summary>Registers the eleven templates with the resources (idempotent); each is built on its first load, from pictures painted here.</summary>
    public static void Register()
    {
        // Paint the pictures up front on workers, so that neither start-up nor the first merge into a new kind waits
        // for one; the board packs them into its atlas when it registers its resources.
        CandyArt.PaintAllInBackground();
        for (int k = 0; k < CandyArt.Count; k++)
        {
            int kind = k;
            Resources.RegisterFactory(PathPrefix + KindName(kind), () => Build(kind));
        }
    }

    /// <summary>Packs the eleven pictures into the shared atlas, tallest first (any not painted yet are painted now).</summary>
    public static void PackPictures()
    {
        var pictures = new Texture2D[CandyArt.Count];
        for (int k = 0; k < pictures.Length; k++) pictures[k] = CandyArt.GetSprite(k).texture;
        TextureAtlas.AddAll(pictures);
    }

    /// <summary>Builds the template of a kind (0 to 10).</summary>
    public static GameObject Build(int kind)
    {
        kind = Math.Clamp(kind, 0, CandyArt.Count - 1);
        float bodyRadius = CandyArt.BodyRadius(kind);
        var root = GameObject.CreateTemplate(KindName(kind));

        var body = root.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Dynamic;
        var collider = root.AddComponent<CircleCollider2D>();
        collider.radius = bodyRadius * RootRadiusFraction;
        // Mass of the root circle as it rests on the board (density 1), so that larger candies are heavier.
        float boardRadius = collider.radius * BoardScale;
        body.useAutoMass = false;
        body.mass = MathF.PI * boardRadius * boardRadius;
        body.angularDrag = RootAngularDrag;
        collider.sharedMaterial = s_rootMaterial ??= new PhysicsMaterial2D { friction = 0.3f, bounciness = 0f };

        var filter = root.AddComponent<MeshFilter>();
        var renderer = root.AddComponent<MeshRenderer>();

        var sprite = root.AddComponent<SoftSprite>();
        sprite.Sprite = CandyArt.GetSprite(kind);
        sprite.PixelPerMeter = CandyArt.PixelsPerUnit;
        sprite.Density = Density;
        sprite.SortingLayer = SortingLayer;
        sprite.SortingOrder = SortingOrder;
        sprite.SpriteMaterial = SharedMaterial();

        var soft = root.AddComponent<SoftObject>();
        soft.Filling = FillType.PhysicsShape;
        soft.JointsCount = JointsCount;
        soft.CollidersRadius = bodyRadius * JointRadiusFraction;
        soft.CollidersOffset = JointsInset;
        soft.PhysicsMaterial = s_jointMaterial ??= new PhysicsMaterial2D { friction = 0.4f, bounciness = 0f };
        soft.AutoMass = false;
        soft.Mass = body.mass * JointMassFraction;
        soft.LinearDrag = 0.5f;
        soft.AngularDrag = 0.05f;
        soft.Distance = 0.005f; // just above zero: a joint rests on its place, the spring keeps a direction to pull along
        soft.Frequency = SpringFrequency(bodyRadius);
        soft.DampingRatio = SpringDamping;
        soft.EnableCollision = false;

        // Lay out the mesh and the joints once; every instance copies them.
        sprite.meshFilter = filter;
        sprite.meshRenderer = renderer;
        sprite.CreateMesh();
        soft.GenerateJoints();
        return root;
    }

    private static Material? SharedMaterial()
    {
        if (s_material != null) return s_material;
        var shader = Shader.Find(Shader.VertexColorSprite);
        return s_material = shader != null ? new Material(shader) { name = "SoftCandy" } : null;
    }
}
