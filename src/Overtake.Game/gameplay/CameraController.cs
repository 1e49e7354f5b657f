using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The chase camera: follows the player's car at a fixed offset after all other per-frame work,
/// eases its field of view towards the target the speed model sets, jitters while shaking and
/// rolls with the steering. A hit jolts it for a moment, unless the player has turned screen shake off.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Target vertical field of view; the speed model writes 50, 55 or 75.</summary>
    public float tpsFOV;

    /// <summary>Offset from the car; x is held at 0.025.</summary>
    public Vector3 offset;

    public bool canShake;

    /// <summary>Seconds of scaled time a hit's jolt lasts.</summary>
    public const float HitShakeSeconds = 0.3f;

    /// <summary>Largest sideways swing of a hit's jolt, in world units (the upward swing is 0.6 of it).</summary>
    public const float HitShakeAmplitude = 0.16f;

    /// <summary>Whether a hit jolts the camera; read from the comfort setting when the run starts.</summary>
    internal bool hitShake = true;

    private float _hitShakeLeft;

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
        hitShake = Host.Store.GetInt(ProgressKeys.ScreenShake, 1) != 0;
    }

    /// <summary>The jolt's offset from the follow position this frame (zero when still).</summary>
    public Vector3 HitShakeOffset { get; private set; }

    /// <summary>Starts a hit's jolt from full strength; nothing when screen shake is off.</summary>
    public void HitShake()
    {
        if (hitShake)
        {
            _hitShakeLeft = HitShakeSeconds;
        }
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

        HitShakeOffset = NextHitShake(Time.DeltaTime);
        if (player is not null)
        {
            var car = player.Position;
            var jolt = HitShakeOffset;
            Transform.Position = new Vector3(car.X + offset.X * shakeValue + jolt.X, car.Y + offset.Y + jolt.Y, car.Z + offset.Z);
        }
    }

    // A fixed pattern, so the same run shakes the same way and the seeded random source is left alone:
    // two sines out of step, dying away linearly.
    private Vector3 NextHitShake(float dt)
    {
        if (_hitShakeLeft <= 0f)
        {
            return Vector3.Zero;
        }

        _hitShakeLeft = MathF.Max(0f, _hitShakeLeft - dt);
        if (_hitShakeLeft <= 0f)
        {
            return Vector3.Zero;
        }

        float t = HitShakeSeconds - _hitShakeLeft;
        float strength = HitShakeAmplitude * (_hitShakeLeft / HitShakeSeconds);
        return new Vector3(
            MathF.Sin(t * 2f * MathF.PI * 19f) * strength,
            MathF.Sin((t * 2f * MathF.PI * 13f) + 1.3f) * strength * 0.6f,
            0f);
    }
}
