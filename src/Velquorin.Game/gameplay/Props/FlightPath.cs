using System.Numerics;
using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>
/// Flies its object round a closed loop through <see cref="Waypoints"/> (positions in the
/// parent's space) on a smooth curve at <see cref="Speed"/> metres per second, nose along the
/// curve and banking into the turns. Follows scaled time, like every other prop.
/// </summary>
public sealed class FlightPath : Component
{
    public Vector3[] Waypoints = Array.Empty<Vector3>();

    public float Speed = 20f;

    /// <summary>Most the aircraft leans into a turn, degrees.</summary>
    public float MaxBank = 30f;

    private int _segment;
    private float _t;
    private float _bank;
    private float _lastYaw = float.NaN;

    public int Segment => _segment;

    protected override void OnStart()
    {
        if (Waypoints.Length < 2) return;
        Transform.LocalPosition = Waypoints[0];
        Orient(0f);
    }

    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        if (Waypoints.Length < 2 || dt <= 0f) return;
        // Whole laps change nothing: leave them out, so a speed far beyond any aircraft's still
        // ends the walk below (a float step too small to change a huge distance never would).
        var distance = Speed * dt;
        var lap = LapLength();
        if (distance >= lap) distance %= lap;
        // Advance along the curve segment by segment; the chord is close enough to the arc length.
        for (var steps = 0; distance > 0f && steps <= Waypoints.Length; steps++)
        {
            var chord = MathF.Max(0.01f, Vector3.Distance(Point(_segment), Point(_segment + 1)));
            var left = (1f - _t) * chord;
            if (distance < left)
            {
                _t += distance / chord;
                distance = 0f;
            }
            else
            {
                distance -= left;
                _t = 0f;
                _segment = (_segment + 1) % Waypoints.Length;
            }
        }
        Transform.LocalPosition = Sample(_segment, _t);
        Orient(dt);
    }

    private float LapLength()
    {
        var lap = 0f;
        for (var i = 0; i < Waypoints.Length; i++) lap += MathF.Max(0.01f, Vector3.Distance(Point(i), Point(i + 1)));
        return lap;
    }

    private Vector3 Point(int i) => Waypoints[((i % Waypoints.Length) + Waypoints.Length) % Waypoints.Length];

    private Vector3 Sample(int i, float t)
    {
        Vector3 p0 = Point(i - 1), p1 = Point(i), p2 = Point(i + 1), p3 = Point(i + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private void Orient(float dt)
    {
        var ahead = Sample(_segment, MathF.Min(1f, _t + 0.02f)) - Sample(_segment, MathF.Max(0f, _t - 0.02f));
        if (ahead.LengthSquared() < 1e-8f) return;
        var look = EulerMath.LookRotation(ahead, Vector3.UnitY);
        var yaw = EulerMath.ToEulerDegrees(look).Y;
        if (dt > 0f && !float.IsNaN(_lastYaw))
        {
            var turn = ((yaw - _lastYaw + 540f) % 360f) - 180f;
            var target = Math.Clamp(-turn / dt * 0.6f, -MaxBank, MaxBank);
            _bank += (target - _bank) * MathF.Min(1f, dt * 2f);
        }
        _lastYaw = yaw;
        Transform.LocalRotation = look * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _bank * MathF.PI / 180f);
    }
}
