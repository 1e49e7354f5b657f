using System.Collections;
using System.Globalization;
using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Services;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The speed model of a run: reads brake, horn and nitro, accelerates or brakes, moves the world
/// backward past the car, counts distance and the top-speed bonus, and drives the read-outs.
/// </summary>
public sealed class RoadMovement : Behaviour
{
    private const float BrakeFloor = 20f;
    private const float BonusWindow = 20f;
    private const float NitroBoost = 30f;
    private const float NitroThreshold = 0.8f;
    private const float NitroReserveFloor = 5f;

    /// <summary>The level speed of level 3 (100 KM/H on the speedometer).</summary>
    private const float LevelSpeed = 50f;

    /// <summary>Seconds of scaled time from the start of a time trial to its clock's first tick.</summary>
    private const float TimeTrialDelay = 4f;

    internal const string LevelStartEvent = "CMLS";
    internal const string LevelIndexParameter = "LevelIndex";
    internal const string LevelCompletedText = "Level Completed!!!";
    internal const string LevelFailedText = "Level Failed!!!";

    public CameraController? cameraController;

    /// <summary>Found on the object tagged "Player" before the first frame.</summary>
    public PlayerController? playerController;

    public float speed;

    private float acceleration;

    /// <summary>The car's base top speed (set from the chosen car), raised by 30 while nitro burns.</summary>
    public float maxSpeed;

    /// <summary>Nitro reserve; pickups can take it just under 130.</summary>
    public float nos = 100f;

    public bool useBrake;

    public Text? scoreText;

    public Text? speedText;

    public Text? distanceText;

    public UIController? brakeButton;

    public UIController? brakeButton2;

    public UIController? NOSButton;

    public UIController? hornButton;

    public AudioSource? nosAudioSource;

    public AudioSource? hornAudioSource;

    public AudioSource? brakeAudioSource;

    public Image? nosFillImage;

    internal SpeedBomb? _speedBomb;

    internal TimeTrial? _timeTrial;

    public bool useNOS;

    private float NoSConsumption = 25f;

    /// <summary>Kilometres driven in this run.</summary>
    public float distance;

    private float desiredSpeed;

    // Starts at the origin, so the carrying object is expected to start there too.
    private Vector3 previousPosition;

    private bool useHorn;

    /// <summary>The level unlocked by the last completion (level mode).</summary>
    private int nextLevel;

    /// <summary>The level clock in seconds (levels 3, 6, 7 and 8).</summary>
    private float time;

    // Read-outs are rebuilt only when the figure they show changes.
    private long _shownHundredths = -1;
    private long _shownScore = -1;
    private int _shownSpeed = -1;

    /// <summary>Seconds left on the level clock.</summary>
    internal float LevelTime => time;

    /// <summary>The acceleration of the last physics step: 20, or 40 with nitro.</summary>
    internal float Acceleration => acceleration;

    /// <summary>A hold button's value, 0 when the screen has no such button.</summary>
    public static float GetInput(UIController? button) => button is null ? 0f : button.input;

    protected override void Start()
    {
        desiredSpeed = maxSpeed;
        playerController = Host.FindWithTag("Player")?.GetComponent<PlayerController>();
        int mode = Host.Store.GetInt(ProgressKeys.CurrentMode);
        if (mode == ProgressKeys.LevelMode)
        {
            PrepareLevel();
        }
        else if (mode == ProgressKeys.TimeTrialMode)
        {
            StartRoutine(TimeTrialMode());
        }
    }

    protected override void Update()
    {
        // Without a run controller the world still drives; the bonus just has nowhere to go.
        var game = GameManager.Instance;
        if (game is { isGameOver: true })
        {
            return;
        }

        float dt = Time.DeltaTime;

        // Uses the speed the previous frame left.
        if (game is not null && speed > maxSpeed - BonusWindow)
        {
            game.highSpeedTotal += dt;
            game.score += speed * (dt * 0.05f);
        }

        // The move made last frame.
        var position = Transform.Position;
        distance += Vector3.Distance(previousPosition, position) / 1000f;
        previousPosition = position;
        ShowDistanceAndScore(game?.score ?? 0f);

        // Under the pause menu, the options or the result panel, and once the run is being left, the car takes no
        // driving input: a brake pressed there is no brake (level 6 must not fail behind its pause menu).
        if (game is { TakesDrivingInput: false })
        {
            useBrake = false;
            useHorn = false;
        }
        else if (Input.TouchMode)
        {
            useBrake = GetInput(brakeButton) > 0f || GetInput(brakeButton2) > 0f;
            useHorn = GetInput(hornButton) > 0f;
        }
        else
        {
            useBrake = Input.GetKey(Key.Space);
            useHorn = Input.GetKey(Key.H);
        }

        if (useBrake)
        {
            if (speed > BrakeFloor)
            {
                if (brakeAudioSource is { IsPlaying: false })
                {
                    brakeAudioSource.Play();
                }

                if (cameraController is not null)
                {
                    cameraController.canShake = true;
                }
            }

            if (cameraController is not null)
            {
                cameraController.tpsFOV = 50f;
            }

            speed -= maxSpeed * dt;
            if (speed <= BrakeFloor)
            {
                speed = BrakeFloor;
            }
        }
        else
        {
            speed += acceleration * dt;
            if (speed > maxSpeed)
            {
                speed = maxSpeed;
            }

            if (brakeAudioSource is { IsPlaying: true })
            {
                brakeAudioSource.Stop();
            }
        }

        if (hornAudioSource is not null)
        {
            if (useHorn && !hornAudioSource.IsPlaying)
            {
                hornAudioSource.Play();
            }
            else if (!useHorn && hornAudioSource.IsPlaying)
            {
                hornAudioSource.Stop();
            }
        }

        Transform.TranslateLocal(new Vector3(0f, 0f, -speed * dt));
        ShowSpeed();
        if (nosFillImage is not null)
        {
            nosFillImage.FillAmount = nos / 100f;
        }

        // Once a leave button is pressed the run's goals stop: nothing of it unlocks or pays behind the loading panel.
        if (game is { IsLeaving: true })
        {
            return;
        }

        // The mode is read from the store every frame rather than cached for the run.
        int mode = Host.Store.GetInt(ProgressKeys.CurrentMode);
        if (mode == ProgressKeys.LevelMode)
        {
            LevelMode();
        }
        else if (mode == ProgressKeys.SpeedBombMode)
        {
            SpeedBombMode();
        }
    }

    protected override void FixedUpdate() => NOS();

    /// <summary>The nitro step, every physics step, also after the run has ended.</summary>
    private void NOS()
    {
        bool requested = GameManager.Instance is not { TakesDrivingInput: false }
            && (Input.TouchMode ? GetInput(NOSButton) >= NitroThreshold : Input.GetKey(Key.F));
        if (requested && nos > NitroReserveFloor)
        {
            useNOS = true;
            acceleration = 40f;
            maxSpeed = desiredSpeed + NitroBoost;
            if (cameraController is not null)
            {
                if (speed > BrakeFloor)
                {
                    cameraController.canShake = true;
                }

                cameraController.tpsFOV = 75f;
            }

            playerController?.EnableNosParticles();
            nos -= NoSConsumption * Time.FixedDeltaTime;
            if (nosAudioSource is { IsPlaying: false })
            {
                nosAudioSource.Play();
            }
        }
        else
        {
            useNOS = false;
            if (nosAudioSource is { IsPlaying: true })
            {
                nosAudioSource.Stop();
            }

            acceleration = 20f;
            maxSpeed = desiredSpeed;
            if (cameraController is not null)
            {
                cameraController.canShake = false;
                cameraController.tpsFOV = 55f;
            }

            playerController?.DisableNosParticles();
        }
    }

    private void ShowDistanceAndScore(float score)
    {
        // The products are exact in double, so rounding them matches the fixed-point formats.
        long hundredths = (long)Math.Round(distance * 100.0, MidpointRounding.ToEven);
        Span<char> chars = stackalloc char[48];
        if (distanceText is not null && hundredths != _shownHundredths)
        {
            _shownHundredths = hundredths;
            distance.TryFormat(chars, out int n, "F2", CultureInfo.InvariantCulture);
            distanceText.SetValue(Append(chars, n, " KM"));
        }

        long whole = (long)Math.Round((double)score, MidpointRounding.ToEven);
        if (scoreText is not null && whole != _shownScore)
        {
            _shownScore = whole;
            score.TryFormat(chars, out int n, "F0", CultureInfo.InvariantCulture);
            scoreText.SetValue(chars[..n]);
        }
    }

    private void ShowSpeed()
    {
        int kmh = (int)speed * 2;
        if (speedText is not null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            Span<char> chars = stackalloc char[24];
            kmh.TryFormat(chars, out int n, default, CultureInfo.InvariantCulture);
            speedText.SetValue(Append(chars, n, " KM/H"));
        }
    }

    // Read-outs are formatted into a stack buffer: the label makes its string only when it is drawn.
    private static ReadOnlySpan<char> Append(Span<char> chars, int length, string suffix)
    {
        suffix.AsSpan().CopyTo(chars[length..]);
        return chars[..(length + suffix.Length)];
    }

    // ------------------------------------------------------------------ level mode

    /// <summary>Prepares the level stored in "CurrentLevel" before the first frame (level mode).</summary>
    private void PrepareLevel()
    {
        int level = Host.Store.GetInt(ProgressKeys.CurrentLevel);
        AnalyticsManager.Instance?.SendCustomEventWithParam(LevelStartEvent, LevelIndexParameter, level);
        GameManager.Instance?.description?.SetActive(true);
        time = level switch
        {
            7 or 8 => 90f,
            6 => 80f,
            3 => 10f,
            _ => time,
        };
    }

    /// <summary>The goal of the stored level, checked every frame of a going level run.</summary>
    private void LevelMode()
    {
        if (GameManager.Instance is not { } game)
        {
            return;
        }

        switch (Host.Store.GetInt(ProgressKeys.CurrentLevel))
        {
            case 0:
                if (distance >= 1f)
                {
                    Complete(game);
                }

                break;
            case 1:
                ShowStars(game, 2);
                if (game.starPickupCounter >= 2)
                {
                    Complete(game);
                }

                break;
            case 2:
                ShowCloseCalls(game, 2);
                if (game.closeCallCounter >= 2)
                {
                    Complete(game);
                }

                break;
            case 3:
                // The clock runs only at the level speed and starts again whenever the car is slower.
                if (time <= 0f)
                {
                    Complete(game);
                }

                if (speed >= LevelSpeed)
                {
                    Timer();
                }
                else
                {
                    time = 10f;
                }

                break;
            case 4:
                if (game.score >= 300f)
                {
                    Complete(game);
                }

                break;
            case 5:
                if (useBrake)
                {
                    Fail(game);
                }
                else if (distance >= 0.5f)
                {
                    Complete(game);
                }

                break;
            case 6:
                Timer();
                if (time <= 0f)
                {
                    Fail(game);
                }
                else if (distance >= 2f)
                {
                    Complete(game);
                }

                break;
            case 7:
                ShowCloseCalls(game, 2);
                Timer();
                if (time <= 0f)
                {
                    Fail(game);
                }
                else if (game.closeCallCounter >= 2)
                {
                    Complete(game);
                }

                break;
            case 8:
                ShowStars(game, 5);
                Timer();
                if (time <= 0f)
                {
                    Fail(game);
                }
                else if (game.starPickupCounter >= 5)
                {
                    Complete(game);
                }

                break;
            case 9:
                ShowCloseCalls(game, 5);
                if (distance >= 4f)
                {
                    if (game.closeCallCounter >= 5)
                    {
                        Complete(game);
                    }
                    else
                    {
                        Fail(game);
                    }
                }

                break;
            default:
                // The final race (10) ends at its finish line; anything else has no goal.
                break;
        }
    }

    private void Complete(GameManager game)
    {
        // One completion a run: a run that has ended (or is being left) unlocks nothing more.
        if (game.isGameOver || game.IsLeaving)
        {
            return;
        }

        UnlockNextLevel();
        game.OnGameOver(LevelCompletedText, true);
    }

    private static void Fail(GameManager game) => game.OnGameOver(LevelFailedText, false);

    /// <summary>Advances the level clock by the frame time and shows its whole seconds.</summary>
    private void Timer()
    {
        var game = GameManager.Instance;
        if (game?.timeObject is { ActiveSelf: false } clock)
        {
            clock.SetActive(true);
        }

        time -= Time.DeltaTime;
        if (game?.timeText is { } text)
        {
            Span<char> chars = stackalloc char[24];
            ((int)time).TryFormat(chars, out int n, default, CultureInfo.InvariantCulture);
            text.SetValue(Append(chars, n, " sec"));
        }
    }

    /// <summary>Unlocks the level after the stored one and makes it the current level.</summary>
    private void UnlockNextLevel()
    {
        var store = Host.Store;
        nextLevel = store.GetInt(ProgressKeys.CurrentLevel) + 1;
        string unlocked = ProgressKeys.Level(nextLevel);
        if (!store.IsFlagSet(unlocked))
        {
            store.SetInt(unlocked, 1);
            store.SetInt(ProgressKeys.NextLevel, nextLevel);
        }

        if (store.GetInt(ProgressKeys.NextLevel) == Levels.Count)
        {
            store.SetInt(ProgressKeys.NextLevel, 0);
        }

        store.SetInt(ProgressKeys.CurrentLevel, nextLevel);
    }

    private static void ShowStars(GameManager game, int goal)
    {
        if (game.starPickup is { ActiveSelf: false } pickup)
        {
            pickup.SetActive(true);
        }

        if (game.starObject is { ActiveSelf: false } counter)
        {
            counter.SetActive(true);
        }

        ShowCount(game.starCounterText, game.starPickupCounter, goal);
    }

    private static void ShowCloseCalls(GameManager game, int goal)
    {
        if (game.closeCallObject is { ActiveSelf: false } counter)
        {
            counter.SetActive(true);
        }

        ShowCount(game.closeCallText, game.closeCallCounter, goal);
    }

    private static void ShowCount(Text? text, int count, int goal)
    {
        if (text is null)
        {
            return;
        }

        Span<char> chars = stackalloc char[24];
        count.TryFormat(chars, out int n, default, CultureInfo.InvariantCulture);
        text.SetValue(Append(chars, n, goal == 2 ? " /2" : " /5"));
    }

    // ------------------------------------------------------------------ speed bomb and time trial

    /// <summary>The speed-bomb rule, every frame of a going speed-bomb run.</summary>
    private void SpeedBombMode()
    {
        if (_speedBomb is not { } bomb)
        {
            return;
        }

        if (speed >= SpeedBomb.BombSpeed)
        {
            if (!bomb.canStart)
            {
                bomb.canStart = true;
            }

            bomb.StopSlider();
        }
        else if (bomb.canStart)
        {
            bomb.StartSlider();
        }
    }

    /// <summary>Starts the time-trial clock a little after the run begins.</summary>
    private IEnumerator TimeTrialMode()
    {
        yield return new WaitSeconds(TimeTrialDelay);
        if (_timeTrial is { IsAlive: true } clock)
        {
            clock.StartRoutine(clock.Timer());
        }
    }
}
