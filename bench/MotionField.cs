using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Bench;

/// <summary>
/// A repeatable field of moving boxes for the contact benchmarks: chasers walking at a hero who
/// wanders about, missiles flying straight and bouncing off the field's edges, and the hero's
/// dash box visiting a path one point per pass. Every detector under test replays the same field.
/// </summary>
internal sealed class MotionField
{
    public const float Dt = 1f / 60f;

    // The game's own boxes, in world units: a chaser's as its template scales it, a missile's,
    // and the hero's while he dashes.
    public static readonly Vector2 EnemyBox = FieldTemplates.ChaserBox * FieldTemplates.ChaserScale;
    public static readonly Vector2 MissileBox = FieldTemplates.MissileBox;
    public static readonly Vector2 DashBox = PlayerManager.DashBoxSize;

    public const float EnemySpeed = 3f;
    public const float MissileSpeed = 5f;
    public const int PathPoints = 300;

    // Chasers spawn on the visible field and beside it; missiles fly on far beyond it.
    private const float EnemyHalfWidth = 10f;
    private const float EnemyHalfHeight = 6f;
    private const float MissileHalf = 20f;

    /// <summary>A chaser this near the hero is taken as cut and comes back at a fresh spawn point.</summary>
    private const float CutRadius = 0.5f;

    private readonly GameRandom _random;
    private readonly float[] _vx;
    private readonly float[] _vy;
    private readonly float[] _pathX = new float[PathPoints];
    private readonly float[] _pathY = new float[PathPoints];
    private int _pass;

    /// <param name="boxes">Fighters on the field; one in ten is a chaser, the rest missiles. The dash box comes on top.</param>
    public MotionField(int boxes, ulong seed)
    {
        _random = new GameRandom(seed);
        Fighters = boxes;
        Enemies = boxes / 10;
        X = new float[boxes + 1];
        Y = new float[boxes + 1];
        Width = new float[boxes + 1];
        Height = new float[boxes + 1];
        _vx = new float[boxes];
        _vy = new float[boxes];
        for (int i = 0; i < boxes; i++)
        {
            if (i < Enemies)
            {
                Width[i] = EnemyBox.X;
                Height[i] = EnemyBox.Y;
                Respawn(i);
            }
            else
            {
                Width[i] = MissileBox.X;
                Height[i] = MissileBox.Y;
                X[i] = _random.Range(-MissileHalf, MissileHalf);
                Y[i] = _random.Range(-MissileHalf, MissileHalf);
                float angle = _random.Range(0f, MathF.Tau);
                _vx[i] = MathF.Cos(angle) * MissileSpeed;
                _vy[i] = MathF.Sin(angle) * MissileSpeed;
            }
        }

        // The stroke: a figure over the middle of the field, points about a third of a unit apart.
        for (int p = 0; p < PathPoints; p++)
        {
            float t = p / (float)PathPoints;
            _pathX[p] = 6f * MathF.Sin(MathF.Tau * 2f * t);
            _pathY[p] = 4f * MathF.Sin(MathF.Tau * 3f * t + 0.5f);
        }
        Dash = boxes;
        Width[Dash] = DashBox.X;
        Height[Dash] = DashBox.Y;
        X[Dash] = _pathX[0];
        Y[Dash] = _pathY[0];
    }

    public int Fighters { get; }
    public int Enemies { get; }

    /// <summary>Index of the dash box, after the fighters.</summary>
    public int Dash { get; }

    public int Count => Fighters + 1;
    public float[] X { get; }
    public float[] Y { get; }
    public float[] Width { get; }
    public float[] Height { get; }

    /// <summary>Moves everything by one frame.</summary>
    public void Advance()
    {
        _pass++;
        // The hero strolls in a slow circle; chasers close in on him.
        float heroX = 3f * MathF.Cos(_pass * 0.01f), heroY = 2f * MathF.Sin(_pass * 0.01f);
        for (int i = 0; i < Enemies; i++)
        {
            float dx = heroX - X[i], dy = heroY - Y[i];
            float length = MathF.Sqrt(dx * dx + dy * dy);
            if (length < CutRadius)
            {
                Respawn(i);
                continue;
            }
            float step = EnemySpeed * Dt / length;
            X[i] += dx * step;
            Y[i] += dy * step;
        }
        for (int i = Enemies; i < Fighters; i++)
        {
            X[i] += _vx[i] * Dt;
            Y[i] += _vy[i] * Dt;
            if (MathF.Abs(X[i]) > MissileHalf) _vx[i] = -_vx[i];
            if (MathF.Abs(Y[i]) > MissileHalf) _vy[i] = -_vy[i];
        }
        int point = _pass % PathPoints;
        X[Dash] = _pathX[point];
        Y[Dash] = _pathY[point];
    }

    private void Respawn(int i)
    {
        X[i] = _random.Range(-EnemyHalfWidth, EnemyHalfWidth);
        Y[i] = _random.Range(-EnemyHalfHeight, EnemyHalfHeight);
    }
}
