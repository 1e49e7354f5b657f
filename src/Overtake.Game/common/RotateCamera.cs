using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;

namespace Overtake.Game.Common;

/// <summary>Turns its object by pointer movement, then takes the main camera's pitch and yaw with no roll.</summary>
public sealed class RotateCamera : Behaviour
{
    /// <summary>Degrees per second per unit of pointer axis.</summary>
    public float MouseRotateSpeed = 80f;

    protected override void Update()
    {
        float mouseX = Input.GetAxis(InputState.MouseX);
        float mouseY = Input.GetAxis(InputState.MouseY);
        float step = MouseRotateSpeed * Time.DeltaTime;
        Transform.RotateLocal(new Vector3(-mouseY * step, mouseX * step, 0f));

        if (Host.Render.MainCamera is { } camera)
        {
            var angles = camera.Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(angles.X, angles.Y, 0f);
        }
    }
}
