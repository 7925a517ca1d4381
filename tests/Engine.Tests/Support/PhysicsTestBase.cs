/*
 * Provides the building blocks for physics scenes: a floor, balls, a stepping helper and a
 * behaviour that logs contacts. Tests place the objects, call Steps and then inspect positions or
 * the log.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

namespace Quillane.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: one fixed step (0.02 s) per frame.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    protected const float FixedStep = 0.02f;

    /// <summary>Records every contact a behaviour hears about; can run an action on each.</summary>
    protected sealed class ContactLog : Behaviour
    {
        public readonly List<Hit> Hits = new();
        public readonly List<string> Triggers = new();
        public Action<Collision2D>? OnHit;
        /// <summary>
        /// Counts each collision, including those that are not stored because Keep is false.
        /// </summary>
        public int Heard;
        public bool Keep = true;

        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            Heard++;
            // With Keep off, neither the hit list nor OnHit is touched, so long runs do not grow
            // the list.
            if (!Keep) return;
            var p = c.GetContact(0);
            Hits.Add(new Hit(c.gameObject.name, c.otherCollider.gameObject.name, p.point, p.normal, c.relativeVelocity, c.contactCount));
            // Runs after the hit is stored, so the action can already see it in Hits.
            OnHit?.Invoke(c);
        }

        protected internal override void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other.gameObject.name);
    }

    protected readonly record struct Hit(string Other, string Self, Vector2 Point, Vector2 Normal, Vector2 RelativeVelocity, int Count);

    protected static void Steps(int n) => Step(n, FixedStep);

    /// <summary>A static floor whose top face is at <paramref name="top"/>.</summary>
    protected static BoxCollider2D Floor(float top = 0f, float width = 20f, string name = "floor")
    {
        var go = new GameObject(name);
        // The box is 1 high, so its centre lies half a unit below the top face: top = 2 gives y =
        // 1.5. No Rigidbody2D is added, which keeps it static.
        go.transform.position = new Vector3(0, top - 0.5f, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(width, 1f);
        return box;
    }

    protected static Rigidbody2D Ball(string name, Vector2 at, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().radius = radius;
        return rb;
    }

    protected static Vector2 Pos(GameObject go) => new(go.transform.position.X, go.transform.position.Y);
}
