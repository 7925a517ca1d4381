/*
 * Builds a scene with a floor whose top is at Y = 0, adjusts one candy template from environment
 * variables, and drops a half-size copy of it. It then steps 180 frames, three seconds, and prints
 * a line every sixth frame. The template is changed before Instantiate, so that the copy starts
 * with the new values.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;
using Quillane.Engine.Content;

/// <summary>
/// Tuning aid (--probe KIND HEIGHT): drops one candy onto a floor and prints its speed, its joints' speed and how far
/// its mesh bends. FREQ, DAMP, MASSF (joint mass as a share of the root's), DRAG and ADRAG override the template.
/// </summary>
static class Probe
{
    public static void Drop(int kind, float height)
    {
        Runtime.ResetForTests();
        SceneManager.Register(0, "Probe", () => { });
        SceneManager.LoadNow(0);
        CandyTemplates.Register();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        var t = Resources.Load<GameObject>(CandyTemplates.PathPrefix + CandyTemplates.KindName(kind))!;
        var ts = t.GetComponent<SoftObject>()!;
        // An unset variable or one that does not parse leaves the given default in force.
        float E(string n, float d) => float.TryParse(Environment.GetEnvironmentVariable(n), out var x) ? x : d;
        ts.Frequency = E("FREQ", ts.Frequency); ts.DampingRatio = E("DAMP", ts.DampingRatio);
        // The default share is the template's own joint mass over the root's, so without MASSF the
        // product gives back the mass it had, up to rounding.
        ts.Mass = t.GetComponent<Rigidbody2D>()!.mass * E("MASSF", ts.Mass / t.GetComponent<Rigidbody2D>()!.mass);
        ts.LinearDrag = E("DRAG", ts.LinearDrag);
        t.GetComponent<Rigidbody2D>()!.angularDrag = E("ADRAG", t.GetComponent<Rigidbody2D>()!.angularDrag);
        ts.UpdateParams();
        Console.WriteLine($"f={ts.Frequency} z={ts.DampingRatio} m={ts.Mass} rootm={t.GetComponent<Rigidbody2D>()!.mass} drag={ts.LinearDrag}");
        var c = GameObject.Instantiate(t, new Vector3(0, height, 0), Quaternion.Identity);
        c.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var body = c.GetComponent<Rigidbody2D>()!;
        var soft = c.GetComponent<SoftObject>()!;
        var mesh = c.GetComponent<MeshFilter>()!.sharedMesh!;
        // A copy of the undeformed vertices, against which each frame's mesh is compared.
        var rest = soft.RestVertices.ToArray();
        for (int f = 0; f < 180; f++)
        {
            Runtime.Step(1 / 60f);
            float dev = 0;
            var v = mesh.VertexData;
            for (int i = 0; i < v.Length; i++) dev = MathF.Max(dev, Vector3.Distance(v[i], rest[i]));
            float jv = 0;
            foreach (var j in soft.Joints) jv = MathF.Max(jv, j.Rigidbody2D!.velocity.Length());
            // Vertices are in the mesh's own space, before the 0.5 scale, so the bend is divided
            // by the unscaled radius.
            if (f % 6 == 0) Console.WriteLine($"t={f / 60f:F2} y={c.transform.position.Y:F3} v={body.velocity.X:F3},{body.velocity.Y:F3} w={body.angularVelocity:F1} jointV={jv:F3} meshDev={dev:F3} (rel {dev / CandyArt.BodyRadius(kind):F3})");
        }
    }
}
