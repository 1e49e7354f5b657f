/*
 * Prepares a run for tests of single game modes on top of RunFixture. The constructor hands the
 * fixture a callback that stores the level if one is given, runs the caller's preparation and then
 * calls Wire, which builds the mode objects and links them to the host's RoadMovement and
 * GameManager. Tests then advance time through Frames or Hold and read the results from the
 * properties, which forward to the fixture or hold what Wire created. Disposing it disposes the
 * fixture.
 */
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>
/// The small run with the modes' pieces wired in: the time-trial clock, the speed bomb and its fuse bar, and
/// the level goal displays with the description. Frames are 0.02 s (one physics step) unless told otherwise.
/// </summary>
internal sealed class ModeRun : IDisposable
{
    public ModeRun(int mode, int? level = null, Action<GameHost>? prepare = null)
    {
        Fixture = new RunFixture(mode: mode, beforeFirstFrame: host =>
        {
            // A null level leaves the stored current level untouched, so the run sees whatever the
            // store already holds.
            if (level is { } l)
            {
                host.Store.SetInt(ProgressKeys.CurrentLevel, l);
            }

            // The caller's step comes before Wire, so it can't use the clock, bomb or fuse yet.
            // Wire takes the host as an argument because Fixture stays unassigned until the
            // RunFixture constructor returns.
            prepare?.Invoke(host);
            Wire(host);
        });
    }

    public RunFixture Fixture { get; }

    public GameHost Host => Fixture.Host;

    public Engine.Storage.MemoryProgressStore Store => Fixture.Store;

    public RoadMovement Road => Fixture.Road;

    public GameManager Game => Fixture.Game;

    public TimeTrial TimeTrial { get; private set; } = null!;

    public Text Clock { get; private set; } = null!;

    public SpeedBomb Bomb { get; private set; } = null!;

    public SceneObject Fuse { get; private set; } = null!;

    public Image FuseFill { get; private set; } = null!;

    public double Now => Host.Time.ScaledTime;

    public string? Reason => Game.isGameOver ? Game.GameOverReason : null;

    public void Frames(int frames, double seconds = 0.02) => Fixture.Frames(frames, seconds);

    /// <summary>Runs frames with the speed set to <paramref name="speed"/> before each (the frame then accelerates it a little).</summary>
    public void Hold(float speed, double seconds, Func<bool>? until = null)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame: 0.5 s gives 25
        // frames. A half rounds to the even number, so 0.01 s gives none.
        int frames = (int)Math.Round(seconds / 0.02);
        for (int i = 0; i < frames; i++)
        {
            Road.speed = speed;
            Frames(1);
            // The condition is tested after the frame, so it sees that frame's result. The caller
            // isn't told whether the condition or the time ended the loop.
            if (until?.Invoke() == true)
            {
                return;
            }
        }
    }

    public void Dispose() => Fixture.Dispose();

    private void Wire(GameHost host)
    {
        var road = host.FindFirst<RoadMovement>()!;
        var game = GameManager.Instance!;
        var hud = host.CreateObject("Mode Displays");

        var clock = host.CreateObject("Clock", hud.Transform);
        Clock = clock.AddComponent<Text>();
        clock.SetActive(false);
        // The text is set in the initializer, so the component already has it when it is added to
        // the object.
        TimeTrial = host.CreateObject("Time Trial").AddComponent(new TimeTrial { timeText = Clock });

        Fuse = host.CreateObject("Fuse", hud.Transform);
        FuseFill = host.CreateObject("Fuse Fill", Fuse.Transform).AddComponent(new Image { Filled = true });
        Fuse.SetActive(false);
        var bomb = host.CreateObject("Speed Bomb");
        bomb.AddComponent<AudioSource>();
        Bomb = bomb.AddComponent(new SpeedBomb { bombBeepSound = Pieces.Clip("beep"), _slider = Fuse, foreground = FuseFill });
        road._speedBomb = Bomb;
        road._timeTrial = TimeTrial;

        SceneObject Hidden(string name)
        {
            var obj = host.CreateObject(name, hud.Transform);
            obj.SetActive(false);
            return obj;
        }

        // The label is a child of its counter and named after it, as in "Star Counter Text", so it
        // shows and hides with the counter.
        Text Label(SceneObject parent) => host.CreateObject(parent.Name + " Text", parent.Transform).AddComponent<Text>();

        game.starPickup = Hidden("Star Icon");
        game.starObject = Hidden("Star Counter");
        game.starCounterText = Label(game.starObject);
        game.closeCallObject = Hidden("Near Miss Counter");
        game.closeCallText = Label(game.closeCallObject);
        game.timeObject = Hidden("Level Clock");
        game.timeText = Label(game.timeObject);
        var description = Hidden("Description");
        description.AddComponent(new ShowDescription { description = Label(description), _levelData = [.. Levels.All], finalRace = Levels.Race });
        description.AddComponent(new DisableAfterTime { delay = 5f });
        game.description = description;
    }
}
