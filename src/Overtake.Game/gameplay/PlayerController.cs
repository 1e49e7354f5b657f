using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Physics;
using Overtake.Engine.Rendering;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The player's car: steers across the lanes, advances at half the road speed, shows brake lights,
/// skid marks and nitro, throws sparks on contact, and turns its contacts into game events.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const string AllContactParticlesName = "All Contact Particles";

    private const float HitWindow = 20f;

    public Color dayAmbientColor;

    public Color dayFogColor;

    public Color dayEnvColor;

    public Color sunsetAmbientColor;

    public Color sunsetFogColor;

    public Color sunsetEnvColor;

    public Color nightAmbientColor;

    public Color nightFogColor;

    public Color nightEnvColor;

    /// <summary>Shared scenery materials whose colour follows the time of day.</summary>
    public Material[] environmentMaterials = [];

    internal SkyMaterial? daySkyboxMaterial;

    internal SkyMaterial? sunsetSkyboxMaterial;

    internal SkyMaterial? nightSkyboxMaterial;

    internal SpawnManager? spawnManager;

    internal RoadMovement? roadMovement;

    /// <summary>Sideways speed at full steering, in units per second.</summary>
    public float _movementSpeed;

    internal UIController? leftButton;

    internal UIController? rightButton;

    /// <summary>The car body; its shared material takes the random colour.</summary>
    public MeshRenderer? _renderer;

    public SceneObject? nosBody;

    public AudioClip? carHit;

    public AudioClip? closeCall;

    public SceneObject[] brakeLights = [];

    /// <summary>Skid trails; 0 and 1 are also switched one by one by steering.</summary>
    public TrailRenderer[] skidmarks = [];

    public SceneObject[] nosParticles = [];

    /// <summary>Steering, -1 to 1; positive steers towards +x.</summary>
    public float sideWaysMovement;

    private float downSideMovement;

    private AudioSource? audioSource;

    /// <summary>One spark effect carrying a particle system.</summary>
    public Template? contactSparkle;

    public int maximumContactSparkle = 5;

    private readonly List<ParticleSystem> contactSparkeList = new();

    private SceneObject? allContactParticles;

    private int skyboxIndex;

    private DamageFlash? _damageFlash;

    private HitFeedback? _hitFeedback;

    /// <summary>0 day, 1 sunset, 2 night.</summary>
    internal int SkyboxIndex => skyboxIndex;

    internal IReadOnlyList<ParticleSystem> ContactSparks => contactSparkeList;

    public static float GetInput(UIController? button) => button is null ? 0f : button.input;

    protected override void Start()
    {
        allContactParticles = Host.CreateObject(AllContactParticlesName, Transform);
        skyboxIndex = 0;
        ApplyTimeOfDay();
        audioSource = GetComponent<AudioSource>();
        _damageFlash = GetComponent<DamageFlash>();
        _hitFeedback = Host.FindFirst<HitFeedback>();
        if (contactSparkle is not null)
        {
            for (int i = 0; i < maximumContactSparkle; i++)
            {
                var spark = Host.Instantiate(contactSparkle, Transform.Position, Quaternion.Identity);
                spark.Transform.SetParent(allContactParticles.Transform, keepWorld: true);
                var particles = spark.GetComponentInChildren<ParticleSystem>(includeInactive: true);
                if (particles is not null)
                {
                    particles.EmissionEnabled = false;
                    contactSparkeList.Add(particles);
                }
            }
        }
    }

    protected override void Update()
    {
        bool braking = roadMovement is { useBrake: true };
        if (braking)
        {
            EnableBrakeLights();
            EnableSkidmarks();
            downSideMovement = 1f;
        }
        else
        {
            DisableBrakeLights();
            downSideMovement = 0f;
        }

        sideWaysMovement = GameManager.Instance is { TakesDrivingInput: false } ? 0f
            : Input.TouchMode ? GetInput(rightButton) - GetInput(leftButton)
            : Input.GetAxis(InputState.Horizontal);

        // A trail switched on by braking or the other direction stays on until steering is centred.
        if (sideWaysMovement > 0f)
        {
            EnableLeftSkidmark();
        }
        else if (sideWaysMovement < 0f)
        {
            EnableRightSkidmark();
        }
        else if (!braking)
        {
            DisableSkidmarks();
        }

        float dt = Time.DeltaTime;
        float forward = roadMovement is null ? 0f : roadMovement.speed * 0.5f;

        // The road edges are scene geometry: steering does not clamp x.
        Transform.TranslateWorld(new Vector3(sideWaysMovement * _movementSpeed * dt, 0f, forward * dt));
        Transform.EulerAngles = new Vector3(downSideMovement, sideWaysMovement * 2.5f, sideWaysMovement * 1.5f);
    }

    public void EnableBrakeLights() => SetAll(brakeLights, true);

    public void DisableBrakeLights() => SetAll(brakeLights, false);

    public void EnableSkidmarks() => SetEmitting(true);

    public void DisableSkidmarks() => SetEmitting(false);

    public void EnableLeftSkidmark()
    {
        if (skidmarks.Length > 0)
        {
            skidmarks[0].Emitting = true;
        }
    }

    public void EnableRightSkidmark()
    {
        if (skidmarks.Length > 1)
        {
            skidmarks[1].Emitting = true;
        }
    }

    public void EnableNosParticles()
    {
        nosBody?.SetActive(true);
        SetAll(nosParticles, true);
    }

    public void DisableNosParticles()
    {
        nosBody?.SetActive(false);
        SetAll(nosParticles, false);
    }

    /// <summary>Repaints the body with a random opaque colour; every renderer sharing the material changes.</summary>
    public void ChangeColor()
    {
        float red = Random.Value;
        float green = Random.Value;
        float blue = Random.Value;
        if (_renderer?.SharedMaterial is { } material)
        {
            material.Color = new Color(red, green, blue, 1f);
        }
    }

    /// <summary>Adds 30 nitro below a full reserve, with no upper clamp (like the nitro pickup).</summary>
    public void RefilNOS()
    {
        if (roadMovement is not null && roadMovement.nos < 100f)
        {
            roadMovement.nos += 30f;
        }
    }

    /// <summary>Starts the idle front of the spark pool at a contact point.</summary>
    public void CollisionParticles(Vector3 point)
    {
        for (int i = 0; i < contactSparkeList.Count; i++)
        {
            var spark = contactSparkeList[i];
            if (spark.IsPlaying)
            {
                break;
            }

            spark.Transform.Position = point;
            spark.EmissionEnabled = true;
            spark.Play();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.SceneObject;
        if (zone.CompareTag("Respawn"))
        {
            spawnManager?.SpawnTriggerEntered();
        }
        else if (zone.CompareTag("SkyboxTrigger"))
        {
            skyboxIndex++;
            if (skyboxIndex >= 3)
            {
                skyboxIndex = 0;
            }

            ApplyTimeOfDay();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (roadMovement is null || !other.SceneObject.CompareTag("CloseCall"))
        {
            return;
        }

        // A near miss counts from the edge of the bonus window, unlike the strictly-greater bonus.
        if (roadMovement.speed >= roadMovement.maxSpeed - HitWindow)
        {
            audioSource?.PlayOneShot(closeCall);
            GameManager.Instance?.EnableCloseCall();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (roadMovement is null)
        {
            return;
        }

        var contact = collision.FirstContact;
        if (IsTagged(collision, "TrafficCar") && !Recovering && IsFast)
        {
            StartRecovery();
            roadMovement.speed = 20f;
            if (Host.Store.GetInt(ProgressKeys.CurrentMode) == ProgressKeys.NoDamageMode)
            {
                return;
            }

            audioSource?.PlayOneShot(carHit);
            if (GameManager.Instance is { } game)
            {
                game.hitCount += 1f;
                game.UpdateHealthBar();
            }
        }

        if (IsTagged(collision, "RaceCar") && !Recovering && IsFast)
        {
            StartRecovery();
            roadMovement.speed = 20f;
            audioSource?.PlayOneShot(carHit);
            var p = Transform.Position;
            Transform.Position = new Vector3(0f, p.Y, p.Z);
        }

        CollisionParticles(contact);
    }

    private bool Recovering => _damageFlash is { Enabled: true };

    private bool IsFast => roadMovement is not null && roadMovement.speed >= roadMovement.maxSpeed - HitWindow;

    private void StartRecovery()
    {
        if (_damageFlash is not null)
        {
            _damageFlash.Enabled = true;
        }

        // The screen's red edges and the camera's jolt come with every hit that makes the car blink.
        _hitFeedback?.Play();
    }

    // The tag may sit on the other body's object or on the collider's own object.
    private static bool IsTagged(Collision collision, string tag) =>
        collision.SceneObject.CompareTag(tag) || collision.Collider.SceneObject.CompareTag(tag);

    private void ApplyTimeOfDay()
    {
        var (sky, fog, ambient, env) = skyboxIndex switch
        {
            1 => (sunsetSkyboxMaterial, sunsetFogColor, sunsetAmbientColor, sunsetEnvColor),
            2 => (nightSkyboxMaterial, nightFogColor, nightAmbientColor, nightEnvColor),
            _ => (daySkyboxMaterial, dayFogColor, dayAmbientColor, dayEnvColor),
        };
        var render = Host.Render;
        if (sky is not null)
        {
            render.Sky = sky;
        }

        render.FogColor = fog;
        render.AmbientColor = ambient;
        foreach (var material in environmentMaterials)
        {
            material.Color = env;
        }
    }

    private void SetEmitting(bool emitting)
    {
        foreach (var trail in skidmarks)
        {
            trail.Emitting = emitting;
        }
    }

    private static void SetAll(SceneObject[] objects, bool active)
    {
        foreach (var obj in objects)
        {
            obj.SetActive(active);
        }
    }
}
