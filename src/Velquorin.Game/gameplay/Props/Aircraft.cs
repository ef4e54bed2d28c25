using System.Numerics;
using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>
/// Airship with two propellers: while the engine runs the still propellers give way to their
/// blurred twins, which spin about their local x axis.
/// </summary>
public sealed class Blimp : Component
{
    public SceneObject? prop1;
    public SceneObject? prop2;
    public SceneObject? prop1Blured;
    public SceneObject? prop2Blured;
    public bool engenOn;

    protected override void OnUpdate()
    {
        if (engenOn)
        {
            prop1?.SetActive(false);
            prop2?.SetActive(false);
            prop1Blured?.SetActive(true);
            prop2Blured?.SetActive(true);
            var turn = new Vector3(1000f * Clock.DeltaTime, 0f, 0f);
            prop1Blured?.Transform.Rotate(turn);
            prop2Blured?.Transform.Rotate(turn);
        }
        else
        {
            prop1?.SetActive(true);
            prop2?.SetActive(true);
            prop1Blured?.SetActive(false);
            prop2Blured?.SetActive(false);
        }
    }
}

/// <summary>Single-propeller aircraft; the blurred propeller spins about its local x axis.</summary>
public sealed class Plane : Component
{
    public SceneObject? prop;
    public SceneObject? propBlured;
    public bool engenOn;

    protected override void OnUpdate()
    {
        if (engenOn)
        {
            prop?.SetActive(false);
            propBlured?.SetActive(true);
            propBlured?.Transform.Rotate(new Vector3(1000f * Clock.DeltaTime, 0f, 0f));
        }
        else
        {
            prop?.SetActive(true);
            propBlured?.SetActive(false);
        }
    }
}

/// <summary>
/// Fighter whose blurred propeller spins about its local y axis (the model's propeller axis),
/// backwards. The wheel fields are kept for the model's rig; nothing moves them.
/// </summary>
public sealed class Spitfire : Component
{
    public SceneObject? prop;
    public SceneObject? propBlured;
    public SceneObject? LeftWheel;
    public SceneObject? RightWheel;
    public bool engenOn;
    public bool wheelsUp;

    protected override void OnUpdate()
    {
        if (engenOn)
        {
            prop?.SetActive(false);
            propBlured?.SetActive(true);
            propBlured?.Transform.Rotate(new Vector3(0f, -1000f * Clock.DeltaTime, 0f));
        }
        else
        {
            prop?.SetActive(true);
            propBlured?.SetActive(false);
        }
    }
}
