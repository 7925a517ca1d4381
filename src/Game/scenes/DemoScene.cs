/*
 * Builds a small playable world in one call to Build and then leaves it to run on engine
 * callbacks. Build creates the camera, the pictures and the static container, then adds the
 * behaviours that move things and wires them together through their public fields. A click travels
 * from DemoButton through its Clicked action to DemoBodies.DropNow, which adds a ball and fires
 * the sparks. DemoOverlay changes nothing; it reads the button's rectangle, the click count and
 * the ball count while drawing its text. Pictures and the jelly mesh come from Art, whose painters
 * write row 0 as the top row.
 */
using System.Numerics;
using Quillane.Engine.Audio;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;

namespace Quillane.Game.Scenes;

/// <summary>
/// The engine demo shown until the board exists: balls with spring-tied satellites dropping into a container, a
/// wobbling textured run-time mesh, overlapping sprites drawn by sorting order, a line of mixed Chinese, digits and
/// colour, and a button that drops another ball. Every picture is made here in code.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// Inner faces of the container in world units: the top of the floor, the distance of both
    /// walls from the centre, and the walls' upper end. Drop positions further down are plain
    /// numbers chosen to fit between the walls, so narrowing WallX means checking them too.
    /// </summary>
    private const float FloorY = -3.3f, WallX = 2.35f, WallTop = -0.7f;

    /// <summary>
    /// Wires the scene from the bottom up: the camera and the bodies must exist before the button
    /// and the overlay, which are handed references to them.
    /// </summary>
    public static void Build()
    {
        // Renderers below pick these layers by name, so the strings here and there must match.
        SortingLayers.Set("Background", -10);
        SortingLayers.Set("Foreground", 10);
        RenderPipeline.ClearColor = new Color(0.08f, 0.06f, 0.14f, 1f);

        var world = new GameObject("World");
        var camGo = new GameObject("Main Camera", world.transform) { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;

        // 16 x 128 pixels stretched over 6 x 10.7 units: a little wider and taller than the view.
        var bg = Sprite("Background", world.transform, Art.Gradient(16, 128, Color.FromBytes(70, 42, 110), Color.FromBytes(16, 12, 34)), new Vector3(0, 0, 5), 16f / 6f);
        // At 16 / 6 pixels per unit the 16 pixel width gives 6 units, but the 128 pixel height
        // gives 48; scaling y by 10.7 / 48 brings that down to 10.7.
        bg.transform.localScale = new Vector3(1, 10.7f / 48f, 1);
        bg.sortingLayerName = "Background";

        BuildSortedCards(world.transform);
        BuildJelly(world.transform);
        BuildContainer(world.transform);

        var bodies = world.AddComponent<DemoBodies>();
        bodies.Camera = cam;

        // The burst is fired by DropNow, which moves this object to the new ball first. The cap of
        // 120 leaves room for four bursts of 28 (112 particles) alive together, and the end
        // colour's zero alpha fades them out.
        var sparks = new GameObject("Sparks", world.transform).AddComponent<ParticleSystem>();
        sparks.sortingLayerName = "Foreground";
        sparks.burstCount = 28;
        sparks.maxParticles = 120;
        sparks.startSpeed = new Vector2(1.2f, 3.2f);
        sparks.startSize = new Vector2(0.12f, 0.26f);
        sparks.startLifetime = new Vector2(0.5f, 1.1f);
        sparks.gravity = new Vector2(0, -4f);
        sparks.startColor = Color.FromBytes(255, 227, 64);
        sparks.endColor = new Color(1f, 0.35f, 0.2f, 0f);
        sparks.endSizeMultiplier = 0.3f;
        bodies.Sparks = sparks;

        var buttonTex = Art.RoundedRect(256, 72, 30, Color.FromBytes(255, 196, 60), Color.FromBytes(240, 120, 40), Color.FromBytes(255, 240, 200), 3);
        var button = Sprite("DropButton", world.transform, buttonTex, new Vector3(0, -4.2f, 0), 100f);
        button.sortingLayerName = "Foreground";
        var click = button.gameObject.AddComponent<DemoButton>();
        click.Camera = cam;
        var pop = button.gameObject.AddComponent<AudioSource>();
        // The sound belongs to clicks only, so it must not start with the scene.
        pop.playOnAwake = false;
        pop.clip = AudioClip.Create("pop", AudioSynth.ApplyEnvelope(AudioSynth.Tone(660f, 0.15f, amplitude: 0.4f), Envelope.Pluck), 1, AudioSynth.DefaultRate);
        // The only link between the button and the balls; the button itself knows nothing of what
        // a click does.
        click.Clicked = () => { pop.Play(); bodies.DropNow(); };

        var overlay = world.AddComponent<DemoOverlay>();
        overlay.Button = click;
        overlay.Bodies = bodies;
    }

    /// <summary>
    /// Creates a child object showing the whole texture; its size in units is the pixel size
    /// divided by pixelsPerUnit, and pos is relative to the parent.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Transform parent, Texture2D tex, Vector3 pos, float pixelsPerUnit)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        var r = go.AddComponent<SpriteRenderer>();
        // The type needs its qualified name because this class has a method called Sprite, which
        // hides it; the nested classes are affected too.
        r.sprite = Engine.Rendering.Sprite.FromTexture(tex, pixelsPerUnit);
        return r;
    }

    /// <summary>Three cards created front to back; their sorting orders draw them back to front.</summary>
    private static void BuildSortedCards(Transform parent)
    {
        var colors = new[] { (Color.FromBytes(255, 120, 150), Color.FromBytes(200, 50, 100)), (Color.FromBytes(120, 230, 170), Color.FromBytes(40, 160, 110)), (Color.FromBytes(120, 170, 255), Color.FromBytes(50, 90, 210)) };
        for (int i = 0; i < 3; i++)
        {
            var tex = Art.RoundedRect(120, 150, 22, colors[i].Item1, colors[i].Item2, new Color(1, 1, 1, 0.85f), 4);
            var r = Sprite("Card" + i, parent, tex, new Vector3(-1.75f + i * 0.42f, 2.55f - i * 0.3f, 0), 100f);
            // Tilts of 12, 0 and -12 degrees fan the cards out, while the positions step right and
            // down so that they overlap and the sorting order becomes visible.
            r.transform.localAngleZ = 12f - i * 12f;
            // Created first, drawn last: the sort order decides, not the creation order.
            r.sortingOrder = 2 - i;
        }
    }

    /// <summary>
    /// Sets up the mesh that JellyWobble bends; the filter must have its mesh before that
    /// behaviour's Start reads the vertices.
    /// </summary>
    private static void BuildJelly(Transform parent)
    {
        var go = new GameObject("Jelly", parent);
        go.transform.localPosition = new Vector3(1.35f, 2.35f, 0);
        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find(Shader.VertexColorSprite)!);
        // The picture is given to this renderer through the property block, so the material itself
        // carries no texture.
        var block = new MaterialPropertyBlock();
        block.SetTexture(Material.MainTexProperty, Art.Candy(128));
        renderer.SetPropertyBlock(block);
        // Eight cells a side give 81 vertices; a single quad could only move its corners and would
        // not show a curved wobble. The 1.7 height is tied to the 0.85 in JellyWobble.
        filter.sharedMesh = Art.Grid(1.7f, 1.7f, 8);
        go.AddComponent<JellyWobble>();
    }

    private static void BuildContainer(Transform parent)
    {
        Color top = new(0.75f, 0.9f, 1f, 0.6f), bottom = new(0.45f, 0.7f, 0.95f, 0.6f), rim = new(1, 1, 1, 0.9f);
        // Pictures at the walls' own proportions (100 pixels per unit), so the rounded ends keep their shape.
        int floorW = (int)((2 * WallX + 0.5f) * 100), thick = 24, wallH = (int)((WallTop - FloorY + 0.24f) * 100);
        // The picture is 24 pixels, or 0.24 units, thick, so a centre 0.12 below FloorY puts the
        // floor's top face exactly at FloorY.
        var floor = Sprite("Floor", parent, Art.RoundedRect(floorW, thick, 12, top, bottom, rim, 2), new Vector3(0, FloorY - 0.12f, 0), 100f);
        // One picture serves both walls. Its height is the 2.6 units from FloorY to WallTop plus
        // the floor's 0.24, about 284 pixels; the walls therefore start at the floor's underside
        // and close the corners. Centres at WallX + 0.12 leave the inner faces at WallX.
        var wallTex = Art.RoundedRect(thick, wallH, 12, top, bottom, rim, 2);
        var walls = new List<SpriteRenderer> { floor };
        foreach (var side in new[] { -1f, 1f })
            walls.Add(Sprite(side < 0 ? "BorderLine_Left" : "BorderLine_Right", parent, wallTex, new Vector3(side * (WallX + 0.12f), FloorY - 0.24f + wallH / 200f, 0), 100f));
        // Colliders without a body are static: the container holds still and the balls pile up in it.
        foreach (var w in walls) w.gameObject.AddComponent<BoxCollider2D>().size = w.sprite!.bounds.size;
    }

    /// <summary>Bends the jelly mesh every frame, rewriting its vertices in place.</summary>
    private sealed class JellyWobble : Behaviour
    {
        /// <summary>
        /// The undeformed vertices, read once in Start. Frames are computed from these and not from
        /// the previous frame, so the shape cannot drift.
        /// </summary>
        private Vector3[] _rest = Array.Empty<Vector3>();
        /// <summary>
        /// Scratch array of the same length as the rest shape, refilled per frame to avoid an
        /// allocation.
        /// </summary>
        private Vector3[] _moved = Array.Empty<Vector3>();
        private Mesh? _mesh;

        protected override void Start()
        {
            _mesh = GetComponent<MeshFilter>()!.mesh;
            _rest = _mesh!.vertices;
            _moved = new Vector3[_rest.Length];
        }

        protected override void Update()
        {
            if (_mesh == null) return;
            float t = Engine.Time.Time.time;
            for (int i = 0; i < _rest.Length; i++)
            {
                var p = _rest[i];
                // Width grows by the same fraction as height shrinks, so the area stays nearly
                // constant: at the peak, 1.08 x 0.92 = 0.9936.
                float squash = 0.08f * MathF.Sin(t * 3.1f);
                // The last factor is the height above the bottom edge (y = -0.85), so the base
                // does not sway and the top edge, at 0.85, moves by up to 0.12 x 1.7 = 0.204. The
                // p.Y term inside the sine delays the motion along the height, which makes it a
                // bend instead of a shear.
                float sway = 0.12f * MathF.Sin(t * 2.3f + p.Y * 2.2f) * (p.Y + 0.85f);
                _moved[i] = new Vector3(p.X * (1 + squash) + sway, p.Y * (1 - squash) + 0.05f * MathF.Sin(t * 4f + p.X * 3f), 0);
            }
            _mesh.SetVertices(_moved);
        }
    }

    /// <summary>
    /// Balls on the physics engine: each a dynamic circle with a ring of small satellite bodies tied to it by damped
    /// springs, dropped into the container at intervals and on each click.
    /// </summary>
    internal sealed class DemoBodies : Behaviour
    {
        /// <summary>
        /// AutoDrops limits the running total of drops, not the timed ones alone: four fall in
        /// Awake, so at most five more come from the timer, and clicks made meanwhile use up that
        /// allowance.
        /// </summary>
        private const int SatellitesPerBall = 6, MaxBalls = 14, AutoDrops = 9;
        private const float SpringHz = 3.5f, Damping = 0.35f;

        /// <summary>
        /// The satellites are siblings of root in the hierarchy, not children, so this record is
        /// what lets Drop remove them together with their ball.
        /// </summary>
        private sealed class Ball
        {
            public GameObject root = null!;
            public readonly GameObject[] sats = new GameObject[SatellitesPerBall];
        }

        /// <summary>
        /// Oldest ball first; Drop removes from the front and appends at the end, which keeps the
        /// count at or below MaxBalls.
        /// </summary>
        private readonly List<Ball> _balls = new();
        private readonly PhysicsMaterial2D _jelly = new("demo-jelly") { friction = 0.4f, bounciness = 0.25f };
        private Texture2D[] _ballTextures = Array.Empty<Texture2D>();
        private Texture2D? _satTexture;
        private float _nextDrop;
        /// <summary>
        /// Balls created so far, never reduced when one is removed. It numbers the names and
        /// selects size, colour, start speed and drop position.
        /// </summary>
        private int _dropped;

        public Camera? Camera;
        public ParticleSystem? Sparks;

        public int BallCount => _balls.Count;

        /// <summary>
        /// The textures have to be painted before the loop below, since Drop indexes them. Sparks
        /// is not needed yet because only DropNow uses it.
        /// </summary>
        protected override void Awake()
        {
            _ballTextures = new[]
            {
                Art.Ball(128, Color.FromBytes(255, 110, 130), Color.FromBytes(190, 30, 80)),
                Art.Ball(128, Color.FromBytes(255, 210, 90), Color.FromBytes(230, 120, 20)),
                Art.Ball(128, Color.FromBytes(130, 230, 150), Color.FromBytes(30, 150, 90)),
                Art.Ball(128, Color.FromBytes(140, 190, 255), Color.FromBytes(50, 80, 210)),
                Art.Ball(128, Color.FromBytes(210, 150, 255), Color.FromBytes(120, 50, 200)),
            };
            _satTexture = Art.Ball(32, Color.FromBytes(255, 255, 255), Color.FromBytes(190, 210, 255));
            // A few balls already in the air, so the first frames show something falling.
            for (int i = 0; i < 4; i++) Drop(new Vector2(-1.4f + i * 0.95f, 0.2f + i * 0.9f));
            _nextDrop = 1.2f;
        }

        /// <summary>
        /// Steps through five columns from -1.2 to 1.2 as the total grows: with four balls dropped,
        /// 4 % 5 - 2 = 2 gives x = 1.2. The position is taken before Drop raises the counter.
        /// </summary>
        public void DropNow()
        {
            var at = new Vector2((_dropped % 5 - 2) * 0.6f, 1.2f);
            Drop(at);
            if (Sparks != null)
            {
                Sparks.transform.position = new Vector3(at, 0);
                Sparks.Play();
            }
        }

        /// <summary>
        /// Creates one ball at a world position: the root circle first, then its satellites, whose
        /// springs need the root's body. At the cap the oldest ball is removed beforehand.
        /// </summary>
        private void Drop(Vector2 at)
        {
            if (_balls.Count >= MaxBalls)
            {
                var oldest = _balls[0];
                _balls.RemoveAt(0);
                Destroy(oldest.root);
                // Destroying the root would leave these behind, still colliding, as they hang
                // under this behaviour's own transform.
                foreach (var s in oldest.sats) Destroy(s);
            }
            int k = _dropped++;
            // Radii cycle through 0.32, 0.39, 0.46 and 0.53. Satellites reach 1.6 radii from the
            // centre (1.35 + 0.25), 0.85 units for the largest, which has to fit beside the walls
            // at the chosen drop positions.
            float radius = 0.32f + 0.07f * (k % 4);
            var ball = new Ball { root = new GameObject("Ball" + k, transform) };
            ball.root.transform.position = new Vector3(at, 0);
            var r = ball.root.AddComponent<SpriteRenderer>();
            var tex = _ballTextures[k % _ballTextures.Length];
            // Makes the picture exactly as wide as the collider: a 128 pixel texture at radius
            // 0.32 gets 200 pixels per unit and spans 0.64.
            r.sprite = Engine.Rendering.Sprite.FromTexture(tex, tex.width / (2 * radius));
            r.sortingOrder = 10;
            var body = ball.root.AddComponent<Rigidbody2D>();
            body.velocity = new Vector2(0.4f * ((k % 3) - 1), 0);
            var circle = ball.root.AddComponent<CircleCollider2D>();
            circle.radius = radius;
            circle.sharedMaterial = _jelly;

            for (int s = 0; s < SatellitesPerBall; s++)
            {
                // Six satellites sit 60 degrees apart.
                float angle = s * (2 * MathF.PI / SatellitesPerBall);
                // Rest place of the satellite on the ball, a little outside its rim.
                var rest = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (radius * 1.35f);
                var sat = new GameObject("Satellite" + s, transform);
                sat.transform.position = new Vector3(at + rest, 0);
                var sr = sat.AddComponent<SpriteRenderer>();
                // A width of half the ball's radius matches the diameter of the satellite's circle
                // below.
                sr.sprite = Engine.Rendering.Sprite.FromTexture(_satTexture!, _satTexture!.width / (radius * 0.5f));
                sr.sortingOrder = 9;
                var satBody = sat.AddComponent<Rigidbody2D>();
                satBody.mass = 0.05f;
                satBody.freezeRotation = true;
                var satCircle = sat.AddComponent<CircleCollider2D>();
                satCircle.radius = radius * 0.25f;
                // Lets a satellite swing into its own ball instead of being pushed off the rim by
                // contact; it still collides with other balls and with the container.
                Physics2D.IgnoreCollision(satCircle, circle);
                var spring = sat.AddComponent<SpringJoint2D>();
                // Both automatic settings are turned off so that the anchor and length given below
                // are the ones used.
                spring.autoConfigureConnectedAnchor = false;
                spring.autoConfigureDistance = false;
                spring.connectedBody = body;
                // The anchor is an offset from the ball's centre, so the rest place turns and
                // travels with the ball. The satellite was created at this same point and starts
                // without a pull.
                spring.connectedAnchor = rest;
                // Nearly zero, so the satellite is drawn to the anchor itself and not held on a
                // circle around it.
                spring.distance = 0.005f;
                spring.frequency = SpringHz;
                spring.dampingRatio = Damping;
                ball.sats[s] = sat;
            }
            _balls.Add(ball);
        }

        protected override void Update()
        {
            _nextDrop -= Engine.Time.Time.deltaTime;
            if (_nextDrop <= 0 && _dropped < AutoDrops)
            {
                // Multiplying by 7 before the modulo scatters the columns: totals 4 to 8 give x =
                // 0.5, -1, 0, 1 and -0.5. The height 4.6 is just under the camera's upper edge at
                // 5.
                Drop(new Vector2(((_dropped * 7) % 5 - 2) * 0.5f, 4.6f));
                _nextDrop = 1.1f;
            }
        }
    }

    /// <summary>A sprite that acts as a button: pressed and released over its screen rectangle is one click.</summary>
    internal sealed class DemoButton : Behaviour
    {
        private SpriteRenderer? _renderer;
        /// <summary>
        /// Set by a press that began over the button and cleared by the next release anywhere, so a
        /// press started elsewhere cannot end as a click.
        /// </summary>
        private bool _pressed;

        public Camera? Camera;
        public Action? Clicked;
        public int Clicks { get; private set; }

        /// <summary>The sprite's rectangle in screen pixels (bottom-left origin).</summary>
        public Rect ScreenRect
        {
            get
            {
                // Without a renderer or camera the rectangle is empty.
                if (_renderer == null || Camera == null) return default;
                var b = _renderer.bounds;
                var lo = Camera.WorldToScreenPoint(b.min);
                var hi = Camera.WorldToScreenPoint(b.max);
                // Sorting the two projected corners keeps width and height non-negative whichever
                // way the projection orders them.
                return Rect.MinMax(MathF.Min(lo.X, hi.X), MathF.Min(lo.Y, hi.Y), MathF.Max(lo.X, hi.X), MathF.Max(lo.Y, hi.Y));
            }
        }

        protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

        protected override void Update()
        {
            if (_renderer == null) return;
            bool over = ScreenRect.Contains(Input.mousePosition);
            // Press is handled before release, so both arriving in one frame still count as a
            // click.
            if (Input.GetMouseButtonDown(0) && over) _pressed = true;
            if (Input.GetMouseButtonUp(0))
            {
                // Dragging off the button and letting go cancels the click; returning before the
                // release keeps it.
                if (_pressed && over)
                {
                    Clicks++;
                    Log.Info("button clicked");
                    Clicked?.Invoke();
                }
                _pressed = false;
            }
            // The pressed look follows the held mouse button even when the pointer has left the
            // rectangle.
            bool held = _pressed && Input.GetMouseButton(0);
            _renderer.color = held ? new Color(0.8f, 0.8f, 0.8f, 1f) : Color.White;
            transform.localScale = held ? new Vector3(0.96f, 0.96f, 1) : Vector3.One;
        }
    }

    /// <summary>Screen-space text drawn straight through the draw contract, above the world.</summary>
    internal sealed class DemoOverlay : Behaviour, IRenderPass
    {
        private static readonly (string text, Color32 color)[] s_line =
        {
            ("再赚", new Color32(255, 255, 255)), ("0.50", new Color32(255, 227, 64)), ("元可提现", new Color32(255, 255, 255)),
            ("2000", new Color32(255, 227, 64)), ("元 ☆", new Color32(255, 140, 90)),
        };
        /// <summary>
        /// Reused for the counter line. The longest text needs 6 + 2 + 9 + 10 = 27 characters, as
        /// the ball count stays at two digits; longer labels must still fit in 32.
        /// </summary>
        private readonly char[] _counter = new char[32];
        private Texture2D? _panel;

        public DemoButton? Button;
        public DemoBodies? Bodies;

        public int Order => 100;

        protected override void Awake() => _panel = Art.RoundedRect(480, 60, 26, new Color(0, 0, 0, 0.45f), new Color(0, 0, 0, 0.55f), new Color(1, 1, 1, 0.25f), 2);
        /// <summary>
        /// The pass is registered only while the component is enabled; OnDisable must mirror this
        /// or the renderer would keep calling it.
        /// </summary>
        protected override void OnEnable() => RenderPipeline.AddPass(this);
        protected override void OnDisable() => RenderPipeline.RemovePass(this);

        public void Render(IDrawContext ctx)
        {
            // Sizes are laid out for a screen 960 pixels high and scaled by k, so on a 1920 pixel
            // screen the 40 pixel line becomes 80.
            float w = Screen.width, h = Screen.height, k = h / 960f;
            // One unit is one pixel with the origin at the bottom left, the same space as
            // ScreenRect, so the label can use that rectangle directly.
            ctx.BeginPass(Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1));
            var measure = RenderPipeline.TextMeasurer;

            float size = 40 * k;
            // The pieces have different colours and are drawn separately, so their widths are
            // summed first to centre the line; the second loop then advances x by the same
            // measurements.
            float width = 0;
            foreach (var (t, _) in s_line) width += measure.MeasureWidth(t, size);
            float x = (w - width) / 2, y = h - 150 * k;
            Panel(ctx, new Rect(x - 24 * k, y - 22 * k, width + 48 * k, size * 1.45f));
            foreach (var (t, c) in s_line)
            {
                ctx.DrawText(t, new Vector2(x, y), size, c);
                x += measure.MeasureWidth(t, size);
            }

            const string title = "Quillane 引擎演示";
            float ts = 30 * k;
            ctx.DrawText(title, new Vector2((w - measure.MeasureWidth(title, ts)) / 2, h - 60 * k), ts, new Color32(220, 210, 255, 230));

            if (Button != null)
            {
                // Read anew at each draw, so the label shrinks along with the button while it is
                // held.
                var r = Button.ScreenRect;
                const string label = "点击 Drop";
                float ls = r.height * 0.5f;
                ctx.DrawText(label, new Vector2(r.center.X - measure.MeasureWidth(label, ls) / 2, r.center.Y - ls * 0.35f), ls, new Color32(90, 40, 10));
            }

            // Returns the number of characters written; only that part of the buffer is drawn, so
            // leftovers of a longer earlier text do not show.
            int n = Format(_counter, "balls ", Bodies?.BallCount ?? 0, "  clicks ", Button?.Clicks ?? 0);
            ctx.DrawText(_counter.AsSpan(0, n), new Vector2(16 * k, 16 * k), 22 * k, new Color32(200, 200, 220, 200));
        }

        private void Panel(IDrawContext ctx, Rect r)
        {
            ctx.DrawQuad(_panel, new Vector3(r.xMin, r.yMin, 0), new Vector3(r.xMax, r.yMin, 0), new Vector3(r.xMax, r.yMax, 0), new Vector3(r.xMin, r.yMax, 0), new Rect(0, 0, 1, 1), new Color32(255, 255, 255));
        }

        // Formats without allocating a string per frame.
        private static int Format(char[] buf, string a, int x, string b, int y)
        {
            // n is the write position throughout. A number that does not fit adds nothing, whereas
            // a label running past the buffer throws.
            int n = 0;
            foreach (var ch in a) buf[n++] = ch;
            x.TryFormat(buf.AsSpan(n), out int w1); n += w1;
            foreach (var ch in b) buf[n++] = ch;
            y.TryFormat(buf.AsSpan(n), out int w2); n += w2;
            return n;
        }
    }

    /// <summary>Pictures drawn in code.</summary>
    private static class Art
    {
        public static Texture2D Gradient(int w, int h, Color top, Color bottom)
        {
            var t = new Texture2D(w, h, "gradient");
            for (int y = 0; y < h; y++)
            {
                // Dividing by h - 1 makes the last row exactly the bottom colour; h must be at
                // least 2.
                Color32 c = Color.Lerp(top, bottom, y / (h - 1f));
                for (int x = 0; x < w; x++) t.Pixels[y * w + x] = c;
            }
            t.Apply();
            return t;
        }

        /// <summary>A shaded ball: darker towards the rim, a soft highlight at the top-left, a smooth edge.</summary>
        public static Texture2D Ball(int n, Color inner, Color outer)
        {
            var t = new Texture2D(n, n, "ball");
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Pixel centres mapped to -1..1, with v pointing up while rows run down.
                    float u = (x + 0.5f) / n * 2 - 1, v = 1 - (y + 0.5f) / n * 2;
                    float d = MathF.Sqrt(u * u + v * v);
                    // Distance to the rim in pixels, since one pixel is 2 / n wide here; alpha
                    // falls from 1 to 0 over the last one, and corners outside the circle become
                    // transparent.
                    float edge = Math.Clamp((1 - d) * n * 0.5f, 0, 1);
                    // The exponent holds the inner colour further out: halfway to the rim only
                    // about a third of the outer colour is mixed in.
                    var c = Color.Lerp(inner, outer, MathF.Pow(Math.Clamp(d, 0, 1), 1.6f));
                    float hd = MathF.Sqrt((u + 0.35f) * (u + 0.35f) + (v - 0.4f) * (v - 0.4f));
                    float hl = MathF.Pow(Math.Clamp(1 - hd / 0.5f, 0, 1), 2) * 0.7f;
                    c = Color.Lerp(c, Color.White, hl);
                    // Set after the blends, which would otherwise leave their own alpha in place.
                    c.a = edge;
                    t.Pixels[y * n + x] = c;
                }
            t.Apply();
            return t;
        }

        /// <summary>A rounded rectangle with a vertical gradient and a border.</summary>
        public static Texture2D RoundedRect(int w, int h, float radius, Color top, Color bottom, Color border, float borderWidth)
        {
            var t = new Texture2D(w, h, "rounded");
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // How far the pixel centre lies beyond the inner rectangle that joins the
                    // corner circles' centres, per axis; zero in the middle. With w = 24 and
                    // radius 12, the first column gives 12 - 0.5 = 11.5.
                    float qx = MathF.Max(MathF.Max(radius - px, px - (w - radius)), 0);
                    float qy = MathF.Max(MathF.Max(radius - py, py - (h - radius)), 0);
                    // Signed distance inside the rounded outline (positive inside).
                    float inside = radius - MathF.Sqrt(qx * qx + qy * qy);
                    inside = MathF.Min(inside, MathF.Min(MathF.Min(px, w - px), MathF.Min(py, h - py)));
                    // A one pixel ramp centred on the outline: half covered on it, full from half
                    // a pixel inside.
                    float a = Math.Clamp(inside + 0.5f, 0, 1);
                    var c = Color.Lerp(top, bottom, y / (h - 1f));
                    // Full in the border and zero past it: for a width of 2, straight-edge pixels
                    // at depths 0.5 and 1.5 get 1, and the one at 2.5 gets 0.
                    float b = Math.Clamp(borderWidth - inside + 0.5f, 0, 1);
                    c = Color.Lerp(c, border, b * border.a);
                    // Taking the larger alpha keeps the border as opaque as asked over a
                    // translucent fill: the container's rim reaches 0.9 although its fill is 0.6.
                    // The factor a then trims the result to the outline.
                    c.a = a * MathF.Max(c.a, b * border.a);
                    t.Pixels[y * w + x] = c;
                }
            t.Apply();
            return t;
        }

        /// <summary>A striped candy with a face, for the jelly mesh.</summary>
        public static Texture2D Candy(int n)
        {
            var t = new Texture2D(n, n, "candy");
            var pink = Color.FromBytes(255, 120, 170); var cream = Color.FromBytes(255, 236, 245);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = (x + 0.5f) / n * 2 - 1, v = 1 - (y + 0.5f) / n * 2;
                    float d = MathF.Sqrt(u * u + v * v);
                    float stripe = 0.5f + 0.5f * MathF.Sin((u + v) * 9f);
                    // Rounding to thirds turns the smooth diagonal wave into four flat shades.
                    var c = Color.Lerp(pink, cream, MathF.Round(stripe * 3) / 3);
                    c = Color.Lerp(c, Color.FromBytes(170, 40, 100), Math.Clamp((d - 0.75f) * 4, 0, 1));
                    foreach (var ex in new[] { -0.3f, 0.3f })
                    {
                        float e = MathF.Sqrt((u - ex) * (u - ex) + (v - 0.1f) * (v - 0.1f));
                        // An eye is solid up to 0.09 from its centre and blends into the stripes
                        // by 0.11.
                        if (e < 0.11f) c = Color.Lerp(Color.FromBytes(60, 20, 40), c, Math.Clamp((e - 0.09f) * 50, 0, 1));
                    }
                    // Distance from a circle of radius 0.32; keeping only the part below v = -0.12
                    // leaves a smiling arc, darkest along its middle line.
                    float m = MathF.Abs(MathF.Sqrt(u * u + (v + 0.05f) * (v + 0.05f)) - 0.32f);
                    if (v < -0.12f && m < 0.04f) c = Color.Lerp(Color.FromBytes(60, 20, 40), c, m / 0.04f);
                    c.a = Math.Clamp((1 - d) * n * 0.5f, 0, 1);
                    t.Pixels[y * n + x] = c;
                }
            t.Apply();
            return t;
        }

        /// <summary>A centred grid of cells² quads, texture coordinates with v up, white vertex colours.</summary>
        public static Mesh Grid(float w, float h, int cells)
        {
            // Neighbouring quads share vertices, so there is one more per side than cells; cells
            // must be at least 1.
            int side = cells + 1;
            var verts = new Vector3[side * side];
            var uvs = new Vector2[verts.Length];
            var cols = new Color32[verts.Length];
            for (int r = 0; r < side; r++)
                for (int c = 0; c < side; c++)
                {
                    int i = r * side + c;
                    // Row 0 is the top edge at h / 2, matching v = 1 below, so the picture stands
                    // upright.
                    verts[i] = new Vector3(w * c / cells - w / 2, h - h * r / cells - h / 2, 0);
                    uvs[i] = new Vector2(c / (float)cells, 1 - r / (float)cells);
                    // A slight warm tint towards the bottom shows the vertex colours.
                    cols[i] = Color.Lerp(Color.White, Color.FromBytes(255, 215, 190), r / (float)cells);
                }
            var tris = new int[cells * cells * 6];
            int k = 0;
            for (int r = 0; r < cells; r++)
                for (int c = 0; c < cells; c++)
                {
                    int i = r * side + c;
                    // Two triangles per quad, split along the diagonal from top right to bottom
                    // left and wound the same way. With 8 cells the first quad gives 0, 1, 9 and
                    // 9, 1, 10; swapping indices in one would flip its facing.
                    tris[k++] = i; tris[k++] = i + 1; tris[k++] = i + side;
                    tris[k++] = i + side; tris[k++] = i + 1; tris[k++] = i + side + 1;
                }
            var mesh = new Mesh("jelly");
            mesh.SetVertices(verts);
            mesh.SetUVs(uvs);
            mesh.SetColors(cols);
            mesh.SetTriangles(tris);
            return mesh;
        }
    }
}
