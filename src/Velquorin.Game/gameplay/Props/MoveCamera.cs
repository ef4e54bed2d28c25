using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>
/// Mouse orbit camera for looking round a scene: drag with button 0 to turn, button 1 to pan,
/// button 2 to zoom. The rate grows with the distance from where the drag began, because the
/// press point stays fixed for the whole drag. A touch acts as button 0. Screen y grows downwards
/// and a positive turn about world up is to the left here, so a drag to the right turns and pans
/// the view right, a drag up looks up, pans up and zooms in.
/// </summary>
public sealed class MoveCamera : Component
{
    public float turnSpeed = 4f;
    public float panSpeed = 4f;
    public float zoomSpeed = 4f;
    public Vector3 mouseOrigin;
    public bool isPanning;
    public bool isRotating;
    public bool isZooming;

    protected override void OnUpdate()
    {
        var input = Runtime.Find<InputSystem>();
        if (input is null) return;

        for (var button = 0; button < 3; button++)
        {
            if (input.GetPointerButtonDown(button))
            {
                mouseOrigin = new Vector3(input.PointerPosition, 0f);
                SetFlag(button, true);
            }
            if (!input.GetPointerButton(button)) SetFlag(button, false);
        }

        var camera = RenderWorld.Of(Runtime).MainCamera;
        var offset = new Vector2(input.PointerPosition.X - mouseOrigin.X, input.PointerPosition.Y - mouseOrigin.Y);
        var d = camera?.ScreenToViewport(offset) ?? Vector2.Zero;

        // Up the screen is positive from here on.
        var up = -d.Y;
        if (isRotating)
        {
            var pitch = Quaternion.CreateFromAxisAngle(Transform.Right, Radians(up * turnSpeed));
            Transform.Rotation = pitch * Transform.Rotation;
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(-d.X * turnSpeed));
            Transform.Rotation = yaw * Transform.Rotation;
        }
        if (isPanning)
        {
            Transform.Position += Transform.Right * (d.X * panSpeed) + Transform.Up * (up * panSpeed);
        }
        if (isZooming)
        {
            Transform.Position += Transform.Forward * (up * zoomSpeed);
        }
    }

    private void SetFlag(int button, bool value)
    {
        switch (button)
        {
            case 0: isRotating = value; break;
            case 1: isPanning = value; break;
            default: isZooming = value; break;
        }
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
