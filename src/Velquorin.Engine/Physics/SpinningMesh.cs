using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velquorin.Engine.Physics;

/// <summary>
/// One triangle of a mesh body. While its body spins in place (a turntable), its bounds in the
/// broad phase cover the whole arc it turns through over the next stretch of turning, so the
/// broad phase leaves it alone until it nears the end of that arc. The triangle itself, its ray
/// test and its contacts are Jitter's own, untouched.
/// </summary>
internal sealed class SpinTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    /// <summary>The turn of the body (radians, from where it was when it started spinning) this triangle's bounds cover.</summary>
    internal double Low, High;

    internal JBoundingBox Swept;
    internal bool HasWindow;

    // Set only while the swept box is handed to the broad phase: everything else that asks for the
    // triangle's bounds (the sweep tests of fast bodies size their steps by them) gets the true ones.
    private bool _publishing;

    internal bool HoldsSwept
    {
        get
        {
            var box = WorldBoundingBox;
            return box.Min == Swept.Min && box.Max == Swept.Max;
        }
    }

    /// <summary>Puts the swept box into the tree in place of the true one.</summary>
    internal void Publish(DynamicTree tree)
    {
        _publishing = true;
        try
        {
            tree.Update(this);
        }
        finally
        {
            _publishing = false;
        }
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (_publishing)
        {
            box = Swept;
            return;
        }
        base.CalculateBoundingBox(orientation, position, out box);
    }
}

/// <summary>
/// Keeps the broad phase of a spinning mesh body cheap. Jitter refits and re-sorts every triangle
/// of a moving body each step, and the rim of a turning disc leaves its slack box almost every
/// step: with a hundred triangles a disc, that cost more than all the rest of a level's physics.
/// Here the triangles are taken off Jitter's per-step list. With nothing simulated near, each
/// triangle's box covers the table's whole turn and nothing is refitted at all; with a body
/// near, each covers the arc it sweeps over the next <see cref="Arc"/> of turning (so contacts
/// and rays test only the triangles about them), and only those whose arc runs out are put
/// back in the tree, about one a step.
/// </summary>
/// <remarks>
/// Larger boxes only let more candidate pairs and rays through to the exact tests, which decide
/// alone, so contacts, ray hits and triggers come out as before. Anything that is not a spin in
/// place about a fixed axis (a move, a teleport, a sleep, a change of kind, a wobble of the axis,
/// a turn too fast for the arcs) hands the body back to Jitter's own handling at once.
/// </remarks>
internal sealed class SpinningMesh
{
    /// <summary>How far the body turns before a triangle's box is renewed.</summary>
    internal const double Arc = 90 * Math.PI / 180;

    // How far a simulated body may be from the table's turning before its triangles take arcs,
    // and how many whole-turn boxes go back to arcs a step (all of a turntable's in six steps).
    private const float NearBy = 20f;
    private const int Narrowing = 16;

    // Longest arc between two sampled poses of a triangle; the box grows by the bulge of the arc between.
    private const double SampleStep = 5 * Math.PI / 180;

    // How far the turning axis may tip (radians) before the pose is no longer a spin about it.
    private const float MaxTilt = 1e-4f;

    // Slack on every box for rounding, as Jitter leaves on its own triangle boxes.
    private const float Slack = 0.01f;

    private readonly PhysicsBody _body;
    private readonly SpinTriangle[] _triangles;
    private readonly float[] _reach;
    private readonly float _bodyReach;
    private JBoundingBox _turning;
    private bool _engaged;
    private JVector _position;
    private Quaternion _start;
    private Vector3 _axis;
    private double _angle;

    public SpinningMesh(PhysicsBody body, SpinTriangle[] triangles)
    {
        _body = body;
        _triangles = triangles;
        _reach = new float[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            ref readonly var tri = ref t.Mesh.Indices[t.Index];
            var v = t.Mesh.Vertices;
            _reach[i] = MathF.Max(v[tri.IndexA].Length(), MathF.Max(v[tri.IndexB].Length(), v[tri.IndexC].Length()));
            _bodyReach = MathF.Max(_bodyReach, _reach[i]);
        }
    }

    public PhysicsBody Body => _body;

    /// <summary>
    /// A box holding every triangle where it stands now: while it spins, the box of every pose the
    /// spin takes it through (a flat disc's is as flat as the disc); otherwise its reach all round.
    /// </summary>
    public JBoundingBox Bounds
    {
        get
        {
            if (_engaged) return _turning;
            JVector p = _body.Rigid.Position;
            var reach = new JVector(_bodyReach * 1.01f + 2f * Slack);
            return new JBoundingBox(p - reach, p + reach);
        }
    }

    // Each corner runs round a circle about the axis: the box of those circles.
    private void MeasureTurning()
    {
        var axis = Vector3.Transform(_axis, _start);
        var spread = new Vector3(
            MathF.Sqrt(MathF.Max(0f, 1f - axis.X * axis.X)),
            MathF.Sqrt(MathF.Max(0f, 1f - axis.Y * axis.Y)),
            MathF.Sqrt(MathF.Max(0f, 1f - axis.Z * axis.Z)));
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var t in _triangles)
        {
            ref readonly var tri = ref t.Mesh.Indices[t.Index];
            var verts = t.Mesh.Vertices;
            Add(verts[tri.IndexA]);
            Add(verts[tri.IndexB]);
            Add(verts[tri.IndexC]);
        }
        var pad = new Vector3(_bodyReach * (2f * MaxTilt + 1e-4f) + 2f * Slack);
        Vector3 origin = _position;
        _turning = new JBoundingBox(origin + min - pad, origin + max + pad);

        void Add(Vector3 v)
        {
            float along = Vector3.Dot(v, _axis);
            float round = (v - _axis * along).Length();
            var centre = axis * along;
            min = Vector3.Min(min, centre - spread * round);
            max = Vector3.Max(max, centre + spread * round);
        }
    }

    /// <summary>
    /// Before the solver moves the body through this step (its velocities for the step are set):
    /// every triangle's box must hold its pose now, for the contacts found first, and at the end
    /// of the step, for the pairs found after.
    /// </summary>
    public void BeforeStep(DynamicTree tree, float dt, List<PhysicsBody> sleepers, List<PhysicsBody> awake)
    {
        var rigid = _body.Rigid;
        if (_body.IsRemoved) return;
        if (_body.Kind != BodyKind.Kinematic || !rigid.IsActive || rigid.Velocity != JVector.Zero || SleeperWithin(sleepers))
        {
            Release(tree);
            return;
        }
        JQuaternion q = rigid.Orientation;
        JVector p = rigid.Position;
        Vector3 spin = rigid.AngularVelocity;
        double angle = 0;
        if (!_engaged || p != _position || !TryTurn(q, out angle))
        {
            Release(tree);
            if (spin == Vector3.Zero) return;
            _start = q;
            _position = p;
            _axis = Vector3.Normalize(Vector3.Transform(spin, Quaternion.Conjugate(_start)));
            angle = 0;
            Engage(tree, q, dt, spin, awake);
            return;
        }

        if (!TryAhead(q, spin, dt, out var ahead))
        {
            Release(tree);
            return;
        }
        _angle = angle;
        var (low, high) = Span(angle, ahead);
        // Jitter refits a body's triangles all at once, with their true boxes, when its pose is
        // set from outside (a teleport to the same place) or it wakes: one triangle tells for all.
        var refitted = !_triangles[0].HoldsSwept;
        var near = Near(awake);
        // Nothing simulated about: a triangle whose arc runs out gets the whole turn's box, and is
        // left alone after; something coming: the whole-turn boxes go back to arcs, a few a step.
        var narrowing = near ? Narrowing : 0;
        for (var i = 0; i < _triangles.Length; i++)
        {
            var t = _triangles[i];
            if (!refitted && t.Low <= low && high <= t.High)
            {
                if (narrowing == 0 || !double.IsPositiveInfinity(t.High)) continue;
                narrowing--;
            }
            if (!near) SetWholeTurn(i);
            // Turning forward the new arc lies ahead; turning back, behind.
            else if (ahead >= 0) SetWindow(i, low, low + Arc);
            else SetWindow(i, high - Arc, high);
            t.Publish(tree);
        }
        if (refitted) KeepIdle(tree);
    }

    /// <summary>
    /// Whether a simulated body is close enough to meet the table soon. Every box is right at any
    /// distance; arcs only spare contacts and rays the triangles that are elsewhere.
    /// </summary>
    private bool Near(List<PhysicsBody> awake)
    {
        if (awake.Count == 0) return false;
        var margin = new JVector(NearBy);
        JBoundingBox around = new(_turning.Min - margin, _turning.Max + margin);
        return AnyShapeMeets(awake, around);
    }

    private void Engage(DynamicTree tree, JQuaternion q, float dt, Vector3 spin, List<PhysicsBody> awake)
    {
        _angle = 0;
        if (!TryAhead(q, spin, dt, out var ahead)) return;
        _engaged = true;
        MeasureTurning();
        var near = Near(awake);
        var (low, high) = Span(0, ahead);
        var room = Arc - (high - low);
        for (var i = 0; i < _triangles.Length; i++)
        {
            // Arcs of different lengths the first time, so they run out a few at a time after.
            var share = room * (0.1 + 0.9 * ((i * 0.6180339887) % 1.0));
            if (!near) SetWholeTurn(i);
            else if (ahead >= 0) SetWindow(i, low, high + share);
            else SetWindow(i, low - share, high);
            _triangles[i].Publish(tree);
        }
        KeepIdle(tree);
    }

    private void SetWholeTurn(int i)
    {
        var t = _triangles[i];
        t.Low = double.NegativeInfinity;
        t.High = double.PositiveInfinity;
        t.HasWindow = true;
        t.Swept = _turning;
    }

    /// <summary>
    /// A body asleep within reach: Jitter forgets the pairs of two resting proxies, and the
    /// triangles here rest in its eyes, so a rim turning into a sleeper would pass through it.
    /// Jitter's own handling keeps those pairs, and wakes the sleeper when the rim arrives.
    /// </summary>
    private bool SleeperWithin(List<PhysicsBody> sleepers)
    {
        if (sleepers.Count == 0) return false;
        JVector p = _body.Rigid.Position;
        var reach = new JVector(_bodyReach + 1f);
        var around = new JBoundingBox(p - reach, p + reach);
        return AnyShapeMeets(sleepers, around);
    }

    /// <summary>Whether a shape of any of the bodies has a world box touching or overlapping the box.</summary>
    private static bool AnyShapeMeets(List<PhysicsBody> bodies, in JBoundingBox around)
    {
        foreach (var body in bodies)
        {
            foreach (var shape in body.Rigid.Shapes)
            {
                var box = shape.WorldBoundingBox;
                if (box.Min.X <= around.Max.X && around.Min.X <= box.Max.X && box.Min.Y <= around.Max.Y && around.Min.Y <= box.Max.Y
                    && box.Min.Z <= around.Max.Z && around.Min.Z <= box.Max.Z) return true;
            }
        }
        return false;
    }

    /// <summary>Back to Jitter: true boxes for the pose now, and the per-step refit for an awake body.</summary>
    private void Release(DynamicTree tree)
    {
        if (!_engaged) return;
        _engaged = false;
        foreach (var t in _triangles) t.HasWindow = false;
        var awake = _body.Kind != BodyKind.Static && _body.Rigid.IsActive;
        foreach (var t in _triangles)
        {
            tree.Update(t);
            if (awake) tree.ActivateProxy(t);
        }
    }

    /// <summary>Off Jitter's per-step refit (it puts a waking body's triangles back on it).</summary>
    private void KeepIdle(DynamicTree tree)
    {
        foreach (var t in _triangles)
        {
            if (tree.IsActive(t)) tree.DeactivateProxy(t);
        }
    }

    private static (double Low, double High) Span(double angle, double ahead)
    {
        // Room for the step's turn, a little more, and rounding at either end.
        double margin = 1e-3 + Math.Abs(ahead) * 0.05;
        return (Math.Min(angle, angle + ahead) - margin, Math.Max(angle, angle + ahead) + margin);
    }

    /// <summary>The signed turn about the axis over the coming step; false when the body turns about another axis, or too fast.</summary>
    private bool TryAhead(JQuaternion q, Vector3 spin, float dt, out double ahead)
    {
        var axis = Vector3.Transform(_axis, (Quaternion)q);
        float along = Vector3.Dot(spin, axis);
        ahead = along * (double)dt;
        var off = spin - axis * along;
        if (off.Length() * dt > MaxTilt) return false;
        return Math.Abs(ahead) <= Arc / 12;
    }

    /// <summary>The turn from the starting pose about the axis, unwound next to the last one; false when the axis has tipped.</summary>
    private bool TryTurn(JQuaternion q, out double angle)
    {
        angle = 0;
        var d = Quaternion.Conjugate(_start) * (Quaternion)q;
        var v = new Vector3(d.X, d.Y, d.Z);
        float along = Vector3.Dot(v, _axis);
        var twist = new Quaternion(_axis * along, d.W);
        float length = twist.Length();
        if (!(length > 1e-6f)) return false;
        twist = Quaternion.Multiply(twist, 1f / length);
        var swing = d * Quaternion.Conjugate(twist);
        float tilt = 2f * MathF.Asin(MathF.Min(1f, new Vector3(swing.X, swing.Y, swing.Z).Length()));
        if (!(tilt <= MaxTilt)) return false;
        double raw = 2.0 * Math.Atan2(along, d.W);
        double turns = Math.Round((_angle - raw) / (2 * Math.PI));
        angle = raw + turns * 2 * Math.PI;
        return true;
    }

    private void SetWindow(int i, double low, double high)
    {
        var t = _triangles[i];
        t.Low = low;
        t.High = high;
        t.HasWindow = true;
        ref readonly var tri = ref t.Mesh.Indices[t.Index];
        var verts = t.Mesh.Vertices;
        Vector3 a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
        int samples = Math.Max(2, (int)Math.Ceiling((high - low) / SampleStep) + 1);
        double step = (high - low) / (samples - 1);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 origin = _position;
        for (var s = 0; s < samples; s++)
        {
            var r = _start * Quaternion.CreateFromAxisAngle(_axis, (float)(low + s * step));
            Add(Vector3.Transform(a, r));
            Add(Vector3.Transform(b, r));
            Add(Vector3.Transform(c, r));
        }
        float reach = _reach[i];
        var pad = new Vector3(reach * ((1f - MathF.Cos((float)step / 2f)) + 2f * MaxTilt) + Slack + 1e-4f * reach);
        t.Swept = new JBoundingBox(origin + min - pad, origin + max + pad);

        void Add(Vector3 p)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
