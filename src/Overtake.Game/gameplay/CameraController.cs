using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The chase camera: follows the player's car at a fixed offset after all other per-frame work,
/// eases its field of view towards the target the speed model sets, jitters while shaking and
/// rolls with the steering.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Target vertical field of view; the speed model writes 50, 55 or 75.</summary>
    public float tpsFOV;

    /// <summary>Offset from the car; x is held at 0.025.</summary>
    public Vector3 offset;

    public bool canShake;

    private Transform? player;

    private Camera? _camera;

    private float shakeValue;

    private PlayerController? playerController;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        var car = Host.FindWithTag("Player");
        player = car?.Transform;
        playerController = car?.GetComponent<PlayerController>();
    }

    protected override void LateUpdate()
    {
        offset.X = 0.025f;
        shakeValue = canShake ? Random.Value : 1f;
        if (_camera is not null)
        {
            _camera.FieldOfView = MathUtil.Lerp(_camera.FieldOfView, tpsFOV, Time.DeltaTime * 3f);
        }

        if (playerController is not null)
        {
            var angles = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, playerController._movementSpeed * playerController.sideWaysMovement * -0.5f);
        }

        if (player is not null)
        {
            var car = player.Position;
            Transform.Position = new Vector3(car.X + offset.X * shakeValue, car.Y + offset.Y, car.Z + offset.Z);
        }
    }
}
