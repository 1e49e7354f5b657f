using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Game.Gameplay;

/// <summary>
/// A pooled traffic car: drives forward at its own speed, stops for good when it catches up with
/// another traffic car, and reacts to hits. Hit by the player it is flung forward out of the way.
/// </summary>
public sealed class TrafficCar : Behaviour
{
    public const string TriggerVolumeName = "TriggerVolume";

    private const float FlungFactor = 20f;

    /// <summary>Forward speed along the car's own forward axis.</summary>
    public float speed;

    public BoxCollider? bodyCollider;

    /// <summary>Bit mask of the traffic layer; expected to hold exactly one layer.</summary>
    public int trafficCarsLayer;

    public bool immobilized;

    /// <summary>The look-ahead zone, built when the car is created.</summary>
    public BoxCollider? triggerCollider;

    // Never cleared: a car once hit by the player is flung whenever it stops again.
    private bool isHit;

    internal bool IsHit => isHit;

    protected override void Awake()
    {
        if (bodyCollider is null)
        {
            return;
        }

        var body = bodyCollider.Transform;
        var zone = Host.CreateObject(TriggerVolumeName);
        zone.Transform.Position = bodyCollider.WorldBounds.Center;
        zone.Transform.Rotation = body.Rotation;
        zone.Transform.SetParent(Transform, keepWorld: true);
        zone.Transform.LocalScale = body.LocalScale;

        var size = bodyCollider.Size;
        var center = bodyCollider.Center;
        float length = size.Z;

        // From the body's rear to three body lengths beyond its front, half as wide again.
        triggerCollider = zone.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector3(1.5f * size.X, size.Y, length + 3f * length),
            Center = new Vector3(center.X, 0f, center.Z + (4f * length) / 2f - length / 2f),
        });
    }

    protected override void Update()
    {
        if (!immobilized)
        {
            Transform.TranslateLocal(new Vector3(0f, 0f, speed * Time.DeltaTime));
        }
        else if (isHit)
        {
            Transform.TranslateLocal(new Vector3(0f, 0f, speed * Time.DeltaTime * FlungFactor));
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Equality with one layer's bit: a mask of two layers never matches.
        if ((1 << other.SceneObject.Layer) == trafficCarsLayer && !other.IsTrigger)
        {
            immobilized = true;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag("Player"))
        {
            immobilized = true;
            if (bodyCollider is not null)
            {
                bodyCollider.Enabled = false;
            }

            isHit = true;
            return;
        }

        // Once switched off the other car hears nothing more this step, so its side of the hit
        // (it stops and knocks this car out) is applied here.
        if (other.GetComponent<TrafficCar>() is { } otherCar && otherCar != this && otherCar.IsActiveAndEnabled)
        {
            otherCar.immobilized = true;
            SceneObject.SetActive(false);
        }

        immobilized = true;
        other.SetActive(false);
    }
}
