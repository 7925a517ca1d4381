/*
 * Sparkles fly out from the local origin, slow, fall and fade. Play gives each particle a fresh
 * direction, speed and size and sets the shared age to zero; Update then moves them and OnDraw
 * paints them from the same arrays. A negative age means idle, and both return at once.
 */
using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using T = Quillane.Engine.Time.Time;

namespace Kestrany;

/// <summary>
/// A burst of sparkles drawn on a UI canvas (world particles would draw in world space): the celebration of the
/// largest candy on the tips layer. Fixed pool of particles, no allocation while it plays.
/// </summary>
public sealed class UIBurst : Graphic
{
    private const int Count = 36;
    private readonly Vector2[] _pos = new Vector2[Count], _vel = new Vector2[Count];
    private readonly float[] _size = new float[Count];
    private float _age = -1;
    private uint _seed = 12345;

    /// <summary>Seconds a burst lasts.</summary>
    public float Lifetime = 1.2f;

    public UIBurst() => raycastTarget = false;

    /// <summary>
    /// Calling this during a burst restarts it, since one pool serves all bursts. The seed carries
    /// on, so the next burst differs.
    /// </summary>
    public void Play()
    {
        _age = 0;
        for (int i = 0; i < Count; i++)
        {
            float a = Next() * MathF.Tau, s = 250f + Next() * 650f;
            _pos[i] = Vector2.Zero;
            _vel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s;
            _size[i] = 18f + Next() * 30f;
        }
    }

    private float Next()
    {
        _seed = _seed * 1664525u + 1013904223u;
        // The top 24 bits over 2^24 give a value from 0 up to but excluding 1, exact in a float.
        return (_seed >> 8) / 16777216f;
    }

    protected override void Update()
    {
        if (_age < 0) return;
        float dt = T.deltaTime;
        _age += dt;
        for (int i = 0; i < Count; i++)
        {
            // The clamp stops a frame longer than 0.4 s from reversing the velocity.
            _vel[i] = _vel[i] * MathF.Max(0, 1 - 2.5f * dt) + new Vector2(0, -900f) * dt;
            _pos[i] += _vel[i] * dt;
        }
        if (_age > Lifetime) _age = -1;
    }

    protected override void OnDraw(IDrawContext ctx, RectTransform rt, Color finalColor)
    {
        if (_age < 0) return;
        float fade = 1 - _age / Lifetime;
        var tex = BoardArt.Sparkle.texture;
        var m = rt.localToWorldMatrix;
        Color32 c = new Color(1f, 0.95f, 0.7f, fade * finalColor.a);
        for (int i = 0; i < Count; i++)
        {
            // Half the quad's side: a size of 30 at fade 0.5 gives 30 * 0.7 = 21.
            float h = _size[i] * (0.4f + 0.6f * fade);
            var p = _pos[i];
            ctx.DrawQuad(tex,
                Vector3.Transform(new Vector3(p.X - h, p.Y - h, 0), m), Vector3.Transform(new Vector3(p.X + h, p.Y - h, 0), m),
                Vector3.Transform(new Vector3(p.X + h, p.Y + h, 0), m), Vector3.Transform(new Vector3(p.X - h, p.Y + h, 0), m),
                new Rect(0, 0, 1, 1), c);
        }
    }
}
