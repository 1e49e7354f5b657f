using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Game.Gameplay;

/// <summary>A trigger on the road that the player's car collects by driving through it.</summary>
public sealed class Pickup : Behaviour
{
    /// <summary>The chime's level on the car's source: a row of coins rings one after another, not over the engine.</summary>
    private const float PickupLevel = 0.5f;

    public enum PickupType
    {
        NOS = 0,
        COLOR = 1,
        COIN = 2,
        STAR = 3,
    }

    public PickupType pickupType;

    /// <summary>Optional effect copied at the pickup's place when collected (and left to remove itself).</summary>
    public Template? pickupEffect;

    public AudioClip? _clip;

    private PlayerController? playerController;

    private AudioSource? audioSource;

    protected override void Start()
    {
        var player = Host.FindWithTag("Player");
        playerController = player?.GetComponent<PlayerController>();
        audioSource = player?.GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the player's car collects; traffic passing through leaves the pickup alone.
        if (!other.SceneObject.Transform.Root.SceneObject.CompareTag("Player"))
        {
            return;
        }

        if (pickupEffect is not null)
        {
            Host.Instantiate(pickupEffect, Transform.Position, System.Numerics.Quaternion.Identity);
        }

        audioSource?.PlayOneShot(_clip, PickupLevel);
        switch (pickupType)
        {
            case PickupType.NOS:
                // Below a full reserve it adds 30 with no upper clamp.
                if (playerController?.roadMovement is { } road && road.nos < 100f)
                {
                    road.nos += 30f;
                }

                break;
            case PickupType.COLOR:
                playerController?.ChangeColor();
                break;
            case PickupType.COIN:
                SceneObject.GetComponentInParent<ShowAfterTime>()?.ShowObjects();
                break;
            case PickupType.STAR:
                GameManager.Instance?.OnStarPickup();
                break;
        }

        SceneObject.SetActive(false);
    }
}
