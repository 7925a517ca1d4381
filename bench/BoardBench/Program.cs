using System.Diagnostics;
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Quillane.Engine.Diagnostics;

// One frame of a full board, without drawing: 60 settled soft candies (about 780 bodies and 720 springs), stepped at
// 60 frames per second with the fixed physics step of 0.02 s. Prints the median time per frame and the bytes
// allocated per frame, with continuous collision on (the game's setting) and off (which shows what the physics
// library itself allocates while it resolves impacts).
if (args.Length > 0 && args[0] == "--probe") { Probe.Drop(int.Parse(args[1]), float.Parse(args[2])); return; }
if (args.Length > 0 && args[0] == "--stack") { Stack.Run(); return; }

const int Frames = 600;
const float FrameTime = 1f / 60f;
const float BoardWidth = 5.4f;

Log.ToConsole = false;
Runtime.ResetForTests();
SceneManager.Register(0, "BoardBench", () => { });
SceneManager.LoadNow(0);
CandyTemplates.Register();

Box(new Vector2(0, -0.5f), new Vector2(BoardWidth + 2, 1));
Box(new Vector2(-BoardWidth / 2 - 0.5f, 15), new Vector2(1, 32));
Box(new Vector2(BoardWidth / 2 + 0.5f, 15), new Vector2(1, 32));

// A board as play leaves it: many small candies, fewer large ones.
int[] perKind = { 14, 12, 10, 8, 6, 4, 3, 2, 1 };
var kinds = new List<int>();
for (int k = 0; k < perKind.Length; k++) for (int i = 0; i < perKind[k]; i++) kinds.Add(k);
var rng = new Random(7);
kinds = kinds.OrderBy(_ => rng.Next()).ToList();
var candies = new List<GameObject>();
float x = -BoardWidth / 2, y = 0.6f, rowHeight = 0;
foreach (int k in kinds)
{
    float d = CandyArt.BodyDiameter(k) * 0.5f;
    if (x + d > BoardWidth / 2) { x = -BoardWidth / 2; y += rowHeight + 0.05f; rowHeight = 0; }
    var template = Resources.Load<GameObject>(CandyTemplates.PathPrefix + CandyTemplates.KindName(k))!;
    var candy = GameObject.Instantiate(template, new Vector3(x + d / 2, y + d / 2, 0), Quaternion.Identity);
    candy.transform.localScale = new Vector3(0.5f, 0.5f, 1);
    candies.Add(candy);
    x += d + 0.02f;
    rowHeight = Math.Max(rowHeight, d);
}

string? picture = args.Length > 1 && args[0] == "--picture" ? args[1] : null;
for (int i = 0; i < 60 * 10; i++)
{
    Runtime.Step(FrameTime); // fall and settle
    if (picture != null && i == 75) Picture.Save(Path.ChangeExtension(picture, ".falling.png"), candies, -BoardWidth / 2 - 0.2f, -0.2f, BoardWidth + 0.4f, 9.8f);
}
if (picture != null) Picture.Save(picture, candies, -BoardWidth / 2 - 0.2f, -0.2f, BoardWidth + 0.4f, 9.8f);
float fastest = 0;
foreach (var c in candies) fastest = Math.Max(fastest, c.GetComponent<Rigidbody2D>()!.velocity.Length());
Console.WriteLine($"Board: {candies.Count} candies, {Physics2D.bodyCount} bodies, {Physics2D.jointCount} springs; fastest root after settling {fastest:F3} m/s");

var bodies = new List<Rigidbody2D>();
foreach (var c in candies) bodies.AddRange(c.GetComponentsInChildren<Rigidbody2D>());
// While the settled pile is still awake (the solver works on every body), then once it has fallen asleep.
Measure("awake, as played          ", true);
Deformation(false);
Measure("awake, no mesh deformation", true);
Deformation(true);
Measure("awake, no continuous coll.", false);
while (bodies.Any(b => b.IsAwake())) Runtime.Step(FrameTime);
Measure("asleep, as played         ", true);
Deformation(false);
Measure("asleep, no mesh deformation", true);

void Deformation(bool on)
{
    foreach (var c in candies) c.GetComponent<SoftObject>()!.enabled = on;
}

void Measure(string label, bool continuous)
{
    int awake = bodies.Count(b => b.IsAwake());
    Physics2D.continuousCollision = continuous;
    for (int i = 0; i < 60; i++) Runtime.Step(FrameTime); // warm up
    var ticks = new long[Frames];
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    int gc0 = GC.CollectionCount(0);
    for (int i = 0; i < Frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        Runtime.Step(FrameTime);
        ticks[i] = Stopwatch.GetTimestamp() - t0;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Array.Sort(ticks);
    double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
    Console.WriteLine($"{label}: median {ms(ticks[Frames / 2]):F3} ms/frame, p95 {ms(ticks[Frames * 95 / 100]):F3} ms, " +
                      $"{(double)bytes / Frames:F0} B/frame allocated, {GC.CollectionCount(0) - gc0} gen-0 collections in {Frames} frames; {awake} bodies awake at the start, {bodies.Count(b => b.IsAwake())} at the end");
}

static void Box(Vector2 centre, Vector2 size)
{
    var go = new GameObject("Wall");
    go.transform.position = new Vector3(centre, 0);
    go.AddComponent<BoxCollider2D>().size = size;
}
