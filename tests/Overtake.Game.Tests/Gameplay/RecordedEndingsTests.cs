using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Replay;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Scenes;
using Overtake.Platform;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>
/// Every way a run ends or is left, played as a player plays it (from the menu, with and without the
/// advertisements, presses made while one is up included): each recording the game writes replays to the
/// recorded figures bit for bit.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class RecordedEndingsTests : IDisposable
{
    private readonly TestFolder _temp = new("overtake-endings-tests");

    private string Replays => Path.Combine(_temp.Path, ReplayService.FolderName);

    public void Dispose()
    {
        RunWorld.ResetLooks();
        RewardTargets.Clear();
        _temp.Dispose();
    }

    /// <summary>A window's frame times: on the 1/65536 s grid, between about 14 and 19 ms.</summary>
    private static double WindowFrame(int i) => GameTime.QuantiseFrameTime((1.0 / 60) + ((i * 7919 % 13) - 6) * 0.0004);

    /// <summary>
    /// What the player does, by seconds since Start was pressed: "tap P", "click NAME", "down Space", "up Space",
    /// "pilot off", "end" (wait for the run to end; the seconds after it count from there) and "close" (the
    /// window closes there, mid-whatever).
    /// </summary>
    public sealed record Ending(string Name, int Mode, int Level, bool Pilot, string? FirstEnd, params (double At, string Action)[] Script)
    {
        public int Seed { get; init; } = 17;

        public override string ToString() => Name;
    }

    private const string AdClose = "click AdCloseButton";

    public static TheoryData<Ending, bool> Endings()
    {
        var crash = new Ending("crash, result panel, play again", 0, 0, false, GameManager.CrashedText, (0, "end"), (6, AdClose), (8, "click PlayAgain"), (20, "close"));
        var pauseMenu = new Ending("pause, main menu (the pause's advertisement still up)", 0, 0, true, "", (10, "tap P"), (11, "click MainMenu"), (18, "close"));
        var completed = new Ending("level completed, next", 1, 0, true, "Level Completed!!!", (0, "end"), (6, AdClose), (8, "click Next"), (16, "close"));
        var timeTrial = new Ending("time up, play again", 3, 0, true, "TIME IS UP!", (0, "end"), (6, AdClose), (8, "click PlayAgain"), (18, "close"));
        var data = new TheoryData<Ending, bool>();
        foreach (var ads in new[] { true, false })
        {
            data.Add(crash, ads);
            data.Add(pauseMenu, ads);
            data.Add(completed, ads);
            data.Add(timeTrial, ads);
        }

        data.Add(new Ending("crash, main menu", 0, 0, false, GameManager.CrashedText, (0, "end"), (6, AdClose), (8, "click MainMenu"), (14, "close")), true);
        data.Add(new Ending("crash, R under the advertisement, then R", 0, 0, false, GameManager.CrashedText, (0, "end"), (4, "tap R"), (6, AdClose), (7, "tap R"), (20, "close")), true);
        data.Add(new Ending("pause, play again under the advertisement", 0, 0, true, "", (10, "tap P"), (11, "click PlayAgain"), (25, "close")), true);
        data.Add(new Ending("pause, R, then resume after a restart", 0, 0, true, "", (10, "tap P"), (11, "tap R"), (17, AdClose), (18, "tap R"), (26, "tap P"), (32, AdClose), (33, "click Resume"), (45, "close")), true);
        data.Add(new Ending("window closed mid-run", 0, 0, true, "", (15, "close")), true);
        data.Add(new Ending("level run braked, play again", 1, 0, true, null, (5, "pilot off"), (5, "down Space"), (0, "end"), (6, AdClose), (8, "click PlayAgain"), (18, "close")), true);
        data.Add(new Ending("speed bomb wrecked (braked), main menu", 2, 0, true, "WRECKED!!!", (20, "pilot off"), (20, "down Space"), (0, "end"), (6, AdClose), (8, "click MainMenu"), (14, "close")), true);
        data.Add(new Ending("no-damage run, pause, main menu", 4, 0, false, "", (24, "tap P"), (26, "click MainMenu"), (35, "close")), true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_recording_of_a_run_ended_or_left_any_way_replays_to_the_recorded_figures(Ending ending, bool ads)
    {
        var recordings = Play(ending, ads);

        Assert.NotEmpty(recordings);
        if (ending.FirstEnd is { } end)
        {
            Assert.True(end == recordings[0].EndText, string.Join(" | ", recordings.Select(r => $"{r.EndText} {r.Figure(ReplayFigures.RunSeconds):F1}s hits {r.Figure(ReplayFigures.Hits)} d {r.Figure(ReplayFigures.Distance):F2}")));
        }

        foreach (var data in recordings)
        {
            var check = Replay(data);
            Assert.True(check.Matches, $"{ending} (ads {(ads ? "on" : "off")}), recording {recordings.IndexOf(data) + 1} of {recordings.Count}: {check}");
        }
    }

    /// <summary>Plays the ending and returns every recording the game wrote on the way, in order.</summary>
    private List<ReplayData> Play(Ending ending, bool ads)
    {
        var store = RunWorld.Store(ending.Mode, ending.Level);
        store.SetInt(ProgressKeys.Currency, 500);
        var host = new GameHost(new HostOptions { Store = store, Seed = ending.Seed });
        // As long as the game's own default: presses in the scripts land while an advertisement is up.
        var settings = new ServiceSettings { AdSeconds = 5 };
        settings.PrimaryAds.Unavailable = !ads;
        settings.SecondaryAds.Unavailable = !ads;
        PlatformServices.Create(host, _temp.Path, settings);
        var service = new ReplayService(Replays, writes: true, log: host.Log);
        host.Services.Register(service);
        var recordings = new List<ReplayData>();
        byte[] last = [];
        void Collect()
        {
            // Every run the game writes passes through last.ovr; two runs never write the same bytes.
            service.WaitForWrites();
            string path = Path.Combine(Replays, ReplayService.LastFileName);
            if (File.Exists(path) && File.ReadAllBytes(path) is var bytes && !bytes.AsSpan().SequenceEqual(last))
            {
                last = bytes;
                recordings.Add(ReplayData.FromBytes(bytes));
            }
        }

        RunWorld.Load(host, MenuScene.BuildIndex, firstFrame: false);
        int frame = 0;
        for (; frame < 97; frame++)
        {
            host.RunFrame(WindowFrame(frame));
        }

        Assert.True(host.Ui.ClickNamed("Start"));
        var pilot = ending.Pilot ? new Autopilot() : null;
        double seconds = 0;
        int next = 0;
        int loads = host.Scenes.LoadCount;
        var script = ending.Script;
        double[] startAdCloses = [6, 8];
        int closed = 0;
        while (true)
        {
            // The advertisement the run starts under is closed as soon as it lets itself be, as a player does.
            if (closed < startAdCloses.Length && seconds >= startAdCloses[closed])
            {
                host.Ui.ClickNamed("AdCloseButton");
                closed++;
            }

            while (next < script.Length && script[next].At <= seconds)
            {
                var (_, action) = script[next];
                if (action == "end")
                {
                    // The run of this host: a finished test's run may still hold the slot.
                    if (GameManager.Instance is not { isGameOver: true } game || game.Host != host)
                    {
                        Assert.True(seconds < 300, $"{ending}: the run did not end in 300 s");
                        break;
                    }

                    seconds = 0;
                }

                next++;
                if (action == "close")
                {
                    RunRecorder.FinishActive(host);
                    Collect();
                    return recordings;
                }

                Do(host, action, ref pilot);
            }

            pilot?.Apply(host);
            double dt = WindowFrame(frame++);
            host.RunFrame(dt);
            seconds += dt;
            if (host.Scenes.LoadCount != loads)
            {
                // A scene went: the run it held (if any) was handed to the service.
                loads = host.Scenes.LoadCount;
                Collect();
            }
        }
    }

    private static void Do(GameHost host, string action, ref Autopilot? pilot)
    {
        var words = action.Split(' ');
        switch (words[0])
        {
            case "tap":
                host.Input.TapKey(Enum.Parse<Key>(words[1]));
                break;
            case "end":
                break;
            case "down":
            case "up":
                host.Input.SetKey(Enum.Parse<Key>(words[1]), words[0] == "down");
                break;
            case "click":
                // A missing button is part of the story (the advertisement may have closed already).
                host.Ui.ClickNamed(words[1]);
                break;
            case "pilot":
                // It lets go of what it held, as it does outside a run.
                host.Input.SetAxisOverride(InputState.Horizontal, null);
                host.Input.SetKey(Key.Space, false);
                host.Input.SetKey(Key.F, false);
                pilot = null;
                break;
            default:
                throw new ArgumentException(action);
        }
    }

    private ReplayCheck Replay(ReplayData data)
    {
        var (host, service) = ReplayHost.Create(data, Replays);
        for (int i = 0; i <= data.FrameCount && service.Result is null; i++)
        {
            host.RunFrame(1.0 / 30);
        }

        return Assert.IsType<ReplayCheck>(service.Result);
    }
}
