/*
 * Plays a short burst by moving plain meshes by hand, without a physics body. Spawn places the
 * root and calls Build, which creates the pieces and the glow and draws their starting values;
 * Update then advances them until Lifetime is reached and destroys the root. One index ties a
 * piece to its velocity and spin across the three arrays. The seed comes from the position, so the
 * same spot gives the same starting values.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The burst where a box opens: confetti cubes thrown up and out that fall and shrink, over a
/// glow spreading on the floor. Removes itself when done. Its own little random source keeps
/// the simulation's draws the same whether or not a box was opened with the effect.
/// </summary>
public sealed class BoxOpenEffect : Component
{
    public const float Lifetime = 0.9f;
    private const int Pieces = 16;
    private const float Gravity = 14f;

    private static readonly Color[] Palette =
    {
        Color.FromHex("#FFD166"), Color.FromHex("#EF5B5B"), Color.FromHex("#2FB3B0"), Color.White, Color.FromHex("#7FA8E0"),
    };

    private readonly MeshRenderer[] _pieces = new MeshRenderer[Pieces];
    private readonly Vector3[] _velocity = new Vector3[Pieces];
    private readonly Vector3[] _spin = new Vector3[Pieces];
    private MeshRenderer? _glow;
    private float _age;
    private uint _seed;

    public float Age => _age;

    /// <summary>Plays one burst at <paramref name="position"/> (the floor under the box).</summary>
    public static BoxOpenEffect Spawn(Scene scene, Vector3 position, Transform? parent = null)
    {
        var go = scene.CreateObject("BoxOpenEffect", parent);
        go.Transform.Position = position;
        var fx = go.AddComponent<BoxOpenEffect>();
        // Setting the lowest bit keeps the seed from being zero, a state the shifts in Next could
        // never leave; at the origin the seed is 1.
        fx.Build(go, (uint)(position.X * 7919f + position.Z * 104729f) | 1u);
        return fx;
    }

    private void Build(GameObject go, uint seed)
    {
        _seed = seed;
        // Each piece takes seven draws in a fixed order, so adding or moving a draw changes every
        // later value.
        for (var i = 0; i < Pieces; i++)
        {
            var piece = Scene.CreateObject("Piece", go.Transform);
            piece.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            var r = piece.AddComponent<MeshRenderer>();
            r.Shape = (i & 3) == 0 ? PrimitiveShape.Sphere : PrimitiveShape.Box;
            r.Size = new Vector3(0.32f + 0.2f * Next());
            r.Color = Palette[i % Palette.Length];
            r.Unlit = true;
            _pieces[i] = r;
            // Each piece has its own 22.5 degree slot and strays over at most 0.7 of it, which
            // keeps the ring even: piece 4 flies between 90 and 105.75 degrees.
            var angle = (i + Next() * 0.7f) * MathF.Tau / Pieces;
            var out_ = 2.6f + 2.6f * Next();
            _velocity[i] = new Vector3(MathF.Cos(angle) * out_, 5.5f + 3f * Next(), MathF.Sin(angle) * out_);
            _spin[i] = new Vector3(Next() * 9f, Next() * 9f, Next() * 9f);
        }
        var glow = Scene.CreateObject("Glow", go.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        _glow = glow.AddComponent<MeshRenderer>();
        _glow.Shape = PrimitiveShape.Blob;
        _glow.Color = new Color(1f, 0.9f, 0.5f, 0.9f);
        _glow.Size = new Vector3(0.5f, 1, 0.5f);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _age += dt;
        if (_age >= Lifetime)
        {
            // Returning here keeps k below 1, so the scale and alpha below stay above zero.
            Destroy(gameObject);
            return;
        }
        var k = _age / Lifetime;
        for (var i = 0; i < Pieces; i++)
        {
            var t = _pieces[i].transform;
            _velocity[i].Y -= Gravity * dt;
            var p = t.LocalPosition + _velocity[i] * dt;
            // A piece below the floor is put back on it and bounces with 30% of its fall speed and
            // half its sideways speed: falling at 5, it rises at 1.5.
            if (p.Y < 0.08f)
            {
                p.Y = 0.08f;
                _velocity[i] *= new Vector3(0.5f, -0.3f, 0.5f);
            }
            t.LocalPosition = p;
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(_spin[i].X * _age, _spin[i].Y * _age, _spin[i].Z * _age);
            // Shrinks slowly at first: halfway through, the scale is still 0.75.
            t.LocalScale = new Vector3(1f - k * k);
        }
        if (_glow != null)
        {
            // The square root spreads the glow quickly, then slows it: 0.8 at the start, 3.05 at a
            // quarter of the life, nearly 5.3 at the end.
            var s = 0.8f + 4.5f * MathF.Sqrt(k);
            _glow.Size = new Vector3(s, 1, s);
            var c = _glow.Color;
            _glow.Color = c with { a = 0.9f * (1f - k) };
        }
    }

    /// <summary>
    /// Xorshift step. The low 24 bits fit a float exactly, so the result can be 0 but never rounds
    /// up to 1.
    /// </summary>
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
