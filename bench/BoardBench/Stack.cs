/*
 * Drops eight candies one above another between two walls and reports for eight seconds how much
 * motion is left in the pile. Run first adjusts the templates from environment variables, then
 * instantiates the candies, so it relies on Resources.Load handing back the same templates the
 * second time. Speeds are sampled only in the printed frames, so a peak between two of them does
 * not show.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Quillane.Engine.Content;

/// <summary>
/// Tuning aid (--stack): eight candies stacked in a shaft; prints the fastest root and joint every half second.
/// FSCALE and MSCALE scale the spring frequency and joint mass, DAMP and DRAG override the template.
/// </summary>
static class Stack
{
    static float E(string n, float d) => float.TryParse(Environment.GetEnvironmentVariable(n), out var x) ? x : d;
    static void Box(Vector2 c, Vector2 s) { var g = new GameObject("B"); g.transform.position = new Vector3(c, 0); g.AddComponent<BoxCollider2D>().size = s; }
    public static void Run()
    {
        Runtime.ResetForTests();
        SceneManager.Register(0, "S", () => { }); SceneManager.LoadNow(0);
        CandyTemplates.Register();
        int[] kinds = { 4, 3, 4, 2, 4, 3, 4, 1 };
        // Eight per cent wider than a half-size candy of kind 4, which leaves it a little play.
        float shaft = CandyArt.BodyDiameter(4) * 0.5f * 1.08f;
        // The boxes are placed by their centres: the floor's top is at Y = 0 and the walls' inner
        // faces are at plus and minus shaft / 2.
        Box(new(0, -0.5f), new(10, 1)); Box(new(-shaft / 2 - 0.5f, 10), new(1, 22)); Box(new(shaft / 2 + 0.5f, 10), new(1, 22));
        for (int k = 0; k < 11; k++)
        {
            var t = Resources.Load<GameObject>(CandyTemplates.PathPrefix + CandyTemplates.KindName(k))!;
            var ts = t.GetComponent<SoftObject>()!;
            ts.Frequency *= E("FSCALE", 1); ts.DampingRatio = E("DAMP", ts.DampingRatio);
            ts.LinearDrag = E("DRAG", ts.LinearDrag);
            ts.Mass *= E("MSCALE", 1);
            ts.UpdateParams();
        }
        var list = new List<GameObject>(); float y = 0.5f;
        foreach (int k in kinds)
        {
            float r = CandyArt.BodyRadius(k) * 0.5f;
            // X cycles through -0.02, 0 and 0.02, so the candies do not start in one exact column.
            var c = GameObject.Instantiate(Resources.Load<GameObject>(CandyTemplates.PathPrefix + CandyTemplates.KindName(k))!, new Vector3(0.02f * (list.Count % 3 - 1), y + r, 0), Quaternion.Identity);
            c.transform.localScale = new Vector3(0.5f, 0.5f, 1); list.Add(c); y += 2 * r + 0.3f;
        }
        for (int f = 0; f < 480; f++)
        {
            Runtime.Step(1 / 60f);
            if (f % 30 == 29)
            {
                // An index stays at -1 when nothing moved in that frame, since only a speed above
                // zero replaces it.
                float root = 0, joint = 0; int ri = -1, ji = -1;
                for (int i = 0; i < list.Count; i++)
                {
                    float v = list[i].GetComponent<Rigidbody2D>()!.velocity.Length(); if (v > root) { root = v; ri = i; }
                    foreach (var j in list[i].GetComponent<SoftObject>()!.Joints) { float w = j.Rigidbody2D!.velocity.Length(); if (w > joint) { joint = w; ji = i; } }
                }
                Console.WriteLine($"t={(f + 1) / 60f:F1} root {root:F3} (#{ri})  joint {joint:F3} (#{ji})  top {list.Max(c => c.transform.position.Y):F2}");
            }
        }
    }
}
