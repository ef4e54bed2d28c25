using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>
/// An aircraft that flies straight ahead at 40 units a second with its propeller spinning,
/// and that a keyboard can steer: arrows pitch and roll, A and D yaw, S toggles the smoke trail.
/// The control surfaces deflect while a key is held and ease back when it is released, each
/// only inside its travel band. Keys do what their names say in this engine's frame (+X is the
/// aircraft's left, a positive turn about y is to the left, about z a roll to the right): Left
/// rolls left and A yaws left.
/// </summary>
public sealed class EdgePlaneControl : Component
{
    public bool propRunning = true;
    public bool smokeIsOn;
    public SceneObject? propOff;
    public SceneObject? propOn;
    public SceneObject? smoke;
    public SceneObject? WingFR;
    public SceneObject? WingFL;
    public SceneObject? WingBR;
    public SceneObject? WingBL;
    public SceneObject? tail;
    public SceneObject? plane;

    private const float TurnRate = 200f;
    private const float FlapRate = 100f;

    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        var input = Runtime.Find<InputSystem>();
        bool Held(Key key) => input?.GetKey(key) ?? false;

        if (propRunning)
        {
            propOff?.SetActive(false);
            propOn?.SetActive(true);
            propOn?.Transform.Rotate(new Vector3(0f, 5000f * dt, 0f));
            if (plane is not null) plane.Transform.Position += plane.Transform.Forward * (40f * dt);
        }
        else
        {
            propOff?.SetActive(true);
            propOn?.SetActive(false);
        }

        var turn = TurnRate * dt;
        var flap = FlapRate * dt;

        // Elevators.
        if (Held(Key.Up))
        {
            Turn(plane, turn, 0, 0);
            if (AngleX(WingBR) is var a && (a <= 40 || a >= 325)) TurnPair(WingBR, WingBL, -flap);
        }
        else if (AngleX(WingBR) is var a && (a >= 322 || a <= 1)) TurnPair(WingBR, WingBL, flap);

        if (Held(Key.Down))
        {
            Turn(plane, -turn, 0, 0);
            if (AngleX(WingBR) is var a && (a >= 322 || a <= 35)) TurnPair(WingBR, WingBL, flap);
        }
        else if (AngleX(WingBR) is var a && (a <= 40 || a >= 359)) TurnPair(WingBR, WingBL, -flap);

        // Ailerons.
        if (Held(Key.Left))
        {
            Turn(plane, 0, 0, -turn);
            if (AngleX(WingFR) is var fr && (fr <= 40 || fr >= 325)) Turn(WingFR, -flap, 0, 0);
            if (AngleX(WingFL) is var fl && (fl >= 322 || fl <= 35)) Turn(WingFL, flap, 0, 0);
        }
        else
        {
            if (AngleX(WingFL) is var fl && (fl <= 40 || fl >= 359)) Turn(WingFL, -flap, 0, 0);
            if (AngleX(WingFR) is var fr && (fr >= 322 || fr <= 1)) Turn(WingFR, flap, 0, 0);
        }

        if (Held(Key.Right))
        {
            Turn(plane, 0, 0, turn);
            if (AngleX(WingFL) is var fl && (fl <= 40 || fl >= 325)) Turn(WingFL, -flap, 0, 0);
            if (AngleX(WingFR) is var fr && (fr >= 322 || fr <= 35)) Turn(WingFR, flap, 0, 0);
        }
        else
        {
            if (AngleX(WingFR) is var fr && (fr <= 40 || fr >= 359)) Turn(WingFR, -flap, 0, 0);
            if (AngleX(WingFL) is var fl && (fl >= 322 || fl <= 1)) Turn(WingFL, flap, 0, 0);
        }

        // Rudder. Its travel bands are read on the mirrored angle, so it swings to the side it turns to.
        if (Held(Key.A))
        {
            Turn(plane, 0, turn, 0);
            if (RudderAngle(tail) is var t && (t >= 322 || t <= 35)) Turn(tail, 0, -flap, 0);
        }
        else if (RudderAngle(tail) is var t && (t <= 40 || t >= 359)) Turn(tail, 0, flap, 0);

        if (Held(Key.D))
        {
            Turn(plane, 0, -turn, 0);
            if (RudderAngle(tail) is var t && (t <= 40 || t >= 325)) Turn(tail, 0, flap, 0);
        }
        else if (RudderAngle(tail) is var t && (t >= 322 || t <= 1)) Turn(tail, 0, -flap, 0);

        if (input?.GetKeyDown(Key.S) == true)
        {
            smoke?.SetActive(!smokeIsOn);
            smokeIsOn = !smokeIsOn;
        }
    }

    private static void Turn(SceneObject? obj, float x, float y, float z) => obj?.Transform.Rotate(new Vector3(x, y, z));

    private static void TurnPair(SceneObject? a, SceneObject? b, float x)
    {
        Turn(a, x, 0, 0);
        Turn(b, x, 0, 0);
    }

    // A missing part reads as an angle no band contains, so nothing is turned for it.
    private static float AngleX(SceneObject? obj) => obj?.Transform.LocalEulerAngles.X ?? float.NaN;

    private static float RudderAngle(SceneObject? obj) => obj is null ? float.NaN : (360f - obj.Transform.LocalEulerAngles.Y) % 360f;
}
