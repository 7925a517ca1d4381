using System.Diagnostics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Physics;

// A full board without the window: the game's board pictures and a pile of 30, 60, 100 and 150 soft candies (13
// bodies and 12 springs each), stepped at 60 frames per second with the fixed physics step of 0.02 s. Sleeping is
// off, so every body is awake in every measured frame (the worst case: a pile the player keeps stirring). For each
// size it prints the project's frame (engine step, soft bodies, no drawing), a bare step of the identical scene in
// the physics library alone with its default settings (continuous collision on), their ratio, the bytes allocated
// per frame by our code and by the library, and the draw calls the desktop host would issue for the frame; then, for
// comparison, the bare step with continuous collision off and the project's ratio to that. "CCD steps" is the share
// of the project's steps that ran the library's continuous collision.
if (args.Length > 0 && args[0] == "--probe") { Probe.Drop(int.Parse(args[1]), float.Parse(args[2])); return; }
if (args.Length > 0 && args[0] == "--stack") { Stack.Run(); return; }

const int Frames = 600;
const float FrameTime = 1f / 60f;
const float FixedStep = 0.02f;

Log.ToConsole = false;
if (args.Length > 1 && args[0] == "--picture")
{
    var pile = BoardScene.Build(60);
    for (int i = 0; i < 600; i++) Runtime.Step(FrameTime);
    Picture.Save(args[1], pile, -BoardScene.BoardWidth / 2 - 0.2f, -0.2f, BoardScene.BoardWidth + 0.4f, 9.8f);
    return;
}

int[] sizes = args.Length > 0 ? Array.ConvertAll(args, int.Parse) : new[] { 30, 60, 100, 150 };
Console.WriteLine("candies | bodies | project ms | bare ms | ratio | B/frame ours | B/frame library | bare B/frame | draw calls | CCD steps | bare ms, no CCD | ratio to it");
Console.WriteLine("---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:");
foreach (int count in sizes) Row(count);

void Row(int count)
{
    // Without sleep the pile never rests: what a stirred board costs every frame.
    nkast.Aether.Physics2D.Settings.AllowSleep = false;
    var candies = BoardScene.Build(count);
    Runtime.Step(FrameTime); // the candies' bodies take their board scale
    // The bare worlds start from the same poses and go through the same fall, so that the broad phase of each has
    // the same history as the project's (a pile that fell keeps the wider bounds its bodies had while falling).
    var boxes = new List<BoxCollider2D>();
    foreach (var go in GameObject.FindObjectsOfType<BoxCollider2D>()) boxes.Add(go);
    var bare = new BareWorld(candies, boxes);
    var bareNoCcd = new BareWorld(candies, boxes);
    for (int i = 0; i < 60 * 8; i++) // fall and settle
    {
        Runtime.Step(FrameTime);
        bare.Frame(FrameTime, FixedStep, true);
        bareNoCcd.Frame(FrameTime, FixedStep, false);
    }

    var draw = new DrawCount();
    int calls = draw.Frame();

    for (int i = 0; i < 60; i++) { Runtime.Step(FrameTime); bare.Frame(FrameTime, FixedStep, true); bareNoCcd.Frame(FrameTime, FixedStep, false); } // warm up
    var project = new long[Frames];
    var bareTicks = new long[Frames];
    var bareDiscrete = new long[Frames];
    long ccd0 = Physics2D.continuousSteps;
    double steps0 = Quillane.Engine.Time.Time.fixedTime;
    long ours = 0, library = 0, bareBytes = 0;
    for (int i = 0; i < Frames; i++)
    {
        long lib0 = Physics2D.solverAllocatedBytes;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Runtime.Step(FrameTime);
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        long lib = Physics2D.solverAllocatedBytes - lib0;
        library += lib;
        ours += b1 - b0 - lib;

        long t2 = Stopwatch.GetTimestamp();
        bare.Frame(FrameTime, FixedStep, true);
        long t3 = Stopwatch.GetTimestamp();
        bareBytes += GC.GetAllocatedBytesForCurrentThread() - b1;
        bareNoCcd.Frame(FrameTime, FixedStep, false);
        long t4 = Stopwatch.GetTimestamp();
        project[i] = t1 - t0;
        bareTicks[i] = t3 - t2;
        bareDiscrete[i] = t4 - t3;
    }
    double p = Median(project), b = Median(bareTicks), bd = Median(bareDiscrete);
    double steps = Math.Round((Quillane.Engine.Time.Time.fixedTime - steps0) / FixedStep);
    double ccd = (Physics2D.continuousSteps - ccd0) / Math.Max(1, steps);
    int awake = 0, bodies = 0;
    foreach (var rb in GameObject.FindObjectsOfType<Rigidbody2D>()) { bodies++; if (rb.IsAwake()) awake++; }
    Console.WriteLine($"{count} | {Physics2D.bodyCount} | {p:F3} | {b:F3} | {p / b:F2} | {(double)ours / Frames:F0} | {(double)library / Frames:F0} | {(double)bareBytes / Frames:F0} | {calls} | {ccd:P0} | {bd:F3} | {p / bd:F2}"
        + (awake < bodies ? $" ({awake} of {bodies} bodies awake)" : ""));
}

static double Median(long[] ticks)
{
    var sorted = (long[])ticks.Clone();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2] * 1000.0 / Stopwatch.Frequency;
}
