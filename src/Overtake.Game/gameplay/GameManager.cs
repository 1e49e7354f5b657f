using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Ui;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The controller of one run: picks the car, starts the run, keeps the run's score and counters,
/// and ends the run once, whatever ends it first.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const float FarClipDriving = 150f;

    private static GameManager? s_instance;

    // ---- scene references, set by the run scene's builder

    /// <summary>Far clip 150 while driving, 1 while a menu panel covers the run.</summary>
    public Camera? mainCamera;

    /// <summary>Receives the chosen car's top speed.</summary>
    public RoadMovement? roadMovement;

    public SceneObject? gameplay;

    public SceneObject? pause;

    public SceneObject? options;

    public SceneObject? crashed;

    public SceneObject? gameover;

    public SceneObject? loading;

    /// <summary>The close-call popup; hiding it again is the scene's business.</summary>
    public SceneObject? closeCall;

    public SceneObject? starPickup;

    public SceneObject? nextButton;

    public SceneObject? playAgainButton;

    public SceneObject? description;

    public SceneObject? timeObject;

    public SceneObject? closeCallObject;

    public SceneObject? starObject;

    public SceneObject? resumeCounter;

    public SceneObject? buttons;

    public Button? doubleRewardButton;

    public Text? beforeCrashedText;

    public Text? afterCrashedText;

    public Text? timeText;

    public Text? closeCallText;

    public Text? starCounterText;

    public Text? totalScore;

    public Text? totalMoney;

    public Text? totalDistance;

    public Text? totalNearMiss;

    public Text? totalOverspeed;

    public Text? totalDistanceMoney;

    public Text? totalNearMissMoney;

    public Text? totalOverspeedMoney;

    /// <summary>One car body per car index; exactly one is shown in a run.</summary>
    public SceneObject[] cars = [];

    // ---- run state

    public float score;

    /// <summary>Seconds driven near top speed.</summary>
    public float highSpeedTotal;

    public int closeCallCounter;

    public int starPickupCounter;

    /// <summary>Set by the first end of the run; never cleared within it.</summary>
    public bool isGameOver;

    /// <summary>The run's money, fixed when the run ends.</summary>
    internal int total;

    public float hitCount;

    private float maxHitCount = 3f;

    /// <summary>The live controller of the loaded run scene, or null.</summary>
    public static GameManager? Instance => Singleton.Live(s_instance);

    /// <summary>The reason text of the end of the run (empty while it is going).</summary>
    public string GameOverReason { get; private set; } = "";

    /// <summary>Whether the level form ended the run as a completed level.</summary>
    public bool LevelCompleted { get; private set; }

    /// <summary>Hits that end the run.</summary>
    internal float MaxHitCount => maxHitCount;

    /// <summary>Top speed of a car index: 70, 80, and 100 for every other car.</summary>
    public static float TopSpeedOf(int carIndex) => carIndex switch
    {
        0 => 70f,
        1 => 80f,
        _ => 100f,
    };

    protected override void Awake()
    {
        Singleton.Claim(ref s_instance, this);
        SelectCar(Host.Store.GetInt(ProgressKeys.SelectedCar));
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;

        // Any run unlocks level mode and the speed bomb, and retires the menu's tutorial hints.
        Host.Store.SetInt(ProgressKeys.Mode(ProgressKeys.LevelMode), 1);
        Host.Store.SetInt(ProgressKeys.Mode(ProgressKeys.SpeedBombMode), 1);
        Host.Store.SetInt(ProgressKeys.Tutorial, 1);
        if (mainCamera is not null)
        {
            mainCamera.FarClip = FarClipDriving;
        }

        Host.Audio.MasterVolume = 1f;
    }

    private void SelectCar(int _index)
    {
        foreach (var car in cars)
        {
            car.SetActive(false);
        }

        if (roadMovement is not null)
        {
            roadMovement.maxSpeed = TopSpeedOf(_index);
        }

        maxHitCount = 3f;
        if ((uint)_index < (uint)cars.Length)
        {
            cars[_index].SetActive(true);
        }
    }

    /// <summary>A close call: one more on the counter, 100 points, and the popup.</summary>
    public void EnableCloseCall()
    {
        closeCallCounter++;
        score += 100f;
        closeCall?.SetActive(true);
    }

    public void OnStarPickup() => starPickupCounter++;

    /// <summary>Ends the run once the hits reach the limit: a crash in the endless mode, a failed level elsewhere.</summary>
    public void UpdateHealthBar()
    {
        if (hitCount < maxHitCount)
        {
            return;
        }

        if (Host.Store.GetInt(ProgressKeys.CurrentMode) == ProgressKeys.EndlessMode)
        {
            OnGameOver("CRASHED!!!");
        }
        else
        {
            OnGameOver("Level Failed!!!", false);
        }
    }

    /// <summary>Ends the run (endless crash, time trial, speed bomb); later calls are ignored.</summary>
    public void OnGameOver(string reasonText)
    {
        if (isGameOver)
        {
            return;
        }

        isGameOver = true;
        GameOverReason = reasonText;
        ShowRunEnd();
    }

    /// <summary>Ends a level-style run, completed or failed; later calls are ignored.</summary>
    public void OnGameOver(string reasonText, bool isLevelCompleted)
    {
        if (isGameOver)
        {
            return;
        }

        isGameOver = true;
        GameOverReason = reasonText;
        LevelCompleted = isLevelCompleted;
        ShowLevelEnd();
    }

    /// <summary>What follows the end of a run: reason labels, crash panel, money and the result panel.</summary>
    private void ShowRunEnd()
    {
    }

    /// <summary>What follows the end of a level: its event, the result buttons, then as <see cref="ShowRunEnd"/>.</summary>
    private void ShowLevelEnd()
    {
    }
}
