using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Replay;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Tests;

/// <summary>
/// The frame stream: what one host sampled, frame by frame, another samples again from the recording, with its
/// clicks and events in place; and the file around it reads back whole, or fails with a reason.
/// </summary>
public sealed class ReplayStreamTests
{
    private sealed record Sampled(double Dt, uint Keys, float H, float MouseX, string Pointers, int Width, float Horizontal, string Events);

    private static Sampled Sample(GameHost host, string events) => new(
        host.Time.UnscaledDeltaTime,
        host.Input.SampledKeyMask,
        host.Input.GetAxis(InputState.Horizontal),
        host.Input.GetAxis(InputState.MouseX),
        string.Join(';', host.Input.Pointers.Select(p => $"{p.Id}:{p.Position}:{p.Down}")),
        host.Screen.Width,
        host.Input.HorizontalState,
        events);

    /// <summary>A host whose scene 0 has a button "Go"; <paramref name="onBuild"/> runs as the scene builds (as a run's recording starts).</summary>
    private static (GameHost Host, List<string> Clicks) HostWithButton(Action<GameHost> onBuild)
    {
        var host = new GameHost();
        var clicks = new List<string>();
        host.Scenes.Register(0, "buttons", h =>
        {
            onBuild(h);
            Build(h, clicks);
        });
        host.Scenes.Load(0);
        return (host, clicks);
    }

    private static void Build(GameHost host, List<string> clicks)
    {
        var canvas = host.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = host.CreateObject("Go", canvas.Transform);
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => clicks.Add($"Go@{host.Time.FrameCount}"));
    }

    /// <summary>What the devices do on frame i: long quiet stretches (runs of more than 128 frames), steering, pointers, odd frame times.</summary>
    private static void Drive(GameHost host, int i, InputRecorder recorder)
    {
        var input = host.Input;
        input.SetKey(Key.Right, i is > 300 and < 340);
        input.SetKey(Key.Space, i % 97 < 5);
        input.SetAxisOverride(InputState.Horizontal, i is > 500 and < 560 ? MathF.Sin(i * 0.1f) : null);
        input.SetGamepadAxis(InputState.Horizontal, i is > 600 and < 620 ? -0.33f : 0f);
        if (i == 700)
        {
            input.AddMouseDelta(new Vector2(3, -2));
            input.AddWheel(1);
        }

        if (i is 710 or 711)
        {
            input.SetPointer(new PointerSample(0, new Vector2(640, 360), i == 710));
        }

        if (i == 720)
        {
            input.TapKey(Key.Enter);
            Assert.True(host.Ui.ClickNamed("Go"));
        }

        if (i == 730)
        {
            host.Screen.Resize(1000, 600);
            recorder.NoteEvent(7);
        }
    }

    private static double FrameTime(int i) => i switch
    {
        < 200 => 1.0 / 60,
        < 400 => GameTime.QuantiseFrameTime(0.016 + (i % 5) * 0.0007),
        450 => -1,
        _ => 0.02,
    };

    [Fact]
    public void A_second_host_samples_every_recorded_frame_as_the_first_did()
    {
        const int Frames = 800;
        var recorder = new InputRecorder(initialBytes: 512);
        RunStartState start = default;
        var (live, liveClicks) = HostWithButton(h =>
        {
            start = h.CaptureStartState();
            h.Recorder = recorder;
        });
        var recorded = new List<Sampled>();
        for (int i = 0; i < Frames; i++)
        {
            Drive(live, i, recorder);
            live.RunFrame(FrameTime(i));
            recorded.Add(Sample(live, i == 730 ? "7" : ""));
        }

        var data = new ReplayData { FrameCount = recorder.FrameCount, Frames = recorder.ToArray(), Start = start };
        Assert.Equal(Frames, data.FrameCount);

        // Long quiet stretches cost a byte per 128 frames; the whole stream is a few bytes a frame at most.
        Assert.True(data.Frames.Length < Frames * 2, $"{data.Frames.Length} bytes");

        var events = new List<byte>();
        var playback = new InputPlayback(ReplayData.FromBytes(data.ToBytes())) { OnEvent = events.Add };
        var (replay, replayClicks) = HostWithButton(_ => { });
        replay.RestoreStartState(data.Start);
        replay.Playback = playback;
        var replayed = new List<Sampled>();
        for (int i = 0; i < Frames; i++)
        {
            int before = events.Count;
            replay.RunFrame(0.5);
            replayed.Add(Sample(replay, events.Count > before ? string.Join(',', events.Skip(before)) : ""));
        }

        Assert.Equal(recorded, replayed);
        Assert.Equal(liveClicks, replayClicks);
        Assert.True(playback.Finished);

        // Past the end, the live frame time and the devices are back.
        replay.Input.SetKey(Key.A, true);
        replay.RunFrame(0.01);
        Assert.Equal(0.01f, replay.Time.UnscaledDeltaTime);
        Assert.True(replay.Input.GetKey(Key.A));
    }

    [Fact]
    public void The_recorder_allocates_nothing_per_frame_once_its_buffer_has_room()
    {
        var host = new GameHost();
        host.Recorder = new InputRecorder();
        for (int i = 0; i < 200; i++)
        {
            host.Input.SetAxisOverride(InputState.Horizontal, MathF.Sin(i * 0.05f));
            host.RunFrame(FrameTime(i + 200));
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            host.Input.SetAxisOverride(InputState.Horizontal, MathF.Sin(i * 0.05f));
            host.Input.SetKey(Key.F, i % 40 < 20);
            host.RunFrame(FrameTime(i + 200));
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_recording_file_reads_back_whole_and_a_damaged_one_says_what_is_wrong()
    {
        var data = new ReplayData
        {
            RunSeed = -5, Car = 2, Mode = 3, Level = 7, ScreenWidth = 800, ScreenHeight = 450, Touch = true,
            Start = new RunStartState(12.5, 11.25, 99, 0.5f, 0.013, -0.25f, 0b1010),
            FrameCount = 3, Frames = [0x01, 0x00, 0x02, 0x80, 0x81], TrackInterval = 0.1f, TrackCount = 1, Track = [2, 4],
            EndText = "CRASHED!!!",
        };
        data.Store.Add(new StoreEntry("Currency", StoreValueType.Int, 1234, 0f));
        data.Store.Add(new StoreEntry("Distance", StoreValueType.Float, 0, 3.5f));
        data.Figures.Add(("Distance", 3.25));
        var bytes = data.ToBytes();

        var back = ReplayData.FromBytes(bytes);
        Assert.Equal((data.RunSeed, data.Car, data.Mode, data.Level, data.ScreenWidth, data.ScreenHeight, data.Touch, data.Start), (back.RunSeed, back.Car, back.Mode, back.Level, back.ScreenWidth, back.ScreenHeight, back.Touch, back.Start));
        Assert.Equal(data.Store, back.Store);
        Assert.Equal(data.Frames, back.Frames);
        Assert.Equal(data.Track, back.Track);
        Assert.Equal(3.25, back.Figure("Distance"));
        Assert.Equal("CRASHED!!!", back.EndText);

        var wrongVersion = (byte[])bytes.Clone();
        wrongVersion[4] = 99;

        // The end text's length prefix (the last 11 bytes hold it and "CRASHED!!!") overwritten with a
        // length that is no number, and with a negative one.
        byte[] badLength = [.. bytes[..^11], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];
        byte[] negativeLength = [.. bytes[..^11], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F];

        // A frame count a replay cannot play one frame past.
        var endless = ReplayData.FromBytes(bytes);
        endless.FrameCount = int.MaxValue;

        // More track samples than the track's bytes can hold (the ghost would make room for all of them).
        var longTrack = ReplayData.FromBytes(bytes);
        longTrack.TrackCount = int.MaxValue;
        var cases = new (byte[] Bytes, string Says)[]
        {
            ("PK\u0003\u0004 not a recording"u8.ToArray(), "OVRP"),
            (wrongVersion, "format 99"),
            (bytes[..(bytes.Length / 2)], "cut short"),
            ([], "OVRP"),
            (badLength, "damaged"),
            (negativeLength, "damaged"),
            (endless.ToBytes(), "out of range"),
            (longTrack.ToBytes(), "out of range"),
        };
        foreach (var (damaged, says) in cases)
        {
            var e = Assert.Throws<InvalidDataException>(() => ReplayData.FromBytes(damaged));
            Assert.Contains(says, e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_frame_stream_that_ends_inside_a_frame_stops_the_replay_with_a_reason()
    {
        // Parts bytes: 1 frame time, 2 keys, 32 clicks and events.
        byte[][] streams =
        [
            [],
            [1],
            [1, 1, 0, 0],
            [32, 1, InputRecorder.ClickExtra, 10, (byte)'G'],
            [32, 1, InputRecorder.EventExtra],
        ];
        foreach (var frames in streams)
        {
            var host = new GameHost();
            host.Playback = new InputPlayback(new ReplayData { FrameCount = 2, Frames = frames });
            var e = Assert.Throws<InvalidDataException>(() => host.RunFrame(0.02));
            Assert.Contains("frames", e.Message, StringComparison.Ordinal);
        }

        // An event is read past whether or not anyone listens (the run's listener comes with its scene):
        // the next frame's keys are the recorded ones.
        var quiet = new GameHost();
        quiet.Playback = new InputPlayback(new ReplayData { FrameCount = 2, Frames = [32, 1, InputRecorder.EventExtra, 7, 2, 5] });
        quiet.RunFrame(0.02);
        quiet.RunFrame(0.02);
        Assert.Equal(5u, quiet.Input.SampledKeyMask);
    }

    [Theory]
    [InlineData(1.0 / 60, 0.0003, 0.9)]
    [InlineData(1.0 / 144, 0.0002, 0.9)]
    [InlineData(0.005, 0.003, 0.0)]
    [InlineData(0.0022, 0.0002, 0.0)]
    public void The_window_frame_time_holds_steady_and_the_game_clock_keeps_to_the_wall(double period, double jitter, double steadyShare)
    {
        var smoother = new FrameTimeSmoother();
        var random = new Services.GameRandom(5);
        double wall = 0;
        double game = 0;
        double last = -1;
        int same = 0;
        const int Frames = 5000;
        for (int i = 0; i < Frames; i++)
        {
            // A hitch, and now and then a frame cut short (the one after it comes late).
            double measured = period + (random.Value * 2 - 1) * jitter + (i == 2500 ? 0.4 : 0);
            if (i % 97 == 0)
            {
                measured = 0.0004;
            }
            else if (i % 97 == 1)
            {
                measured += period - 0.0004;
            }

            double given = smoother.Next(measured);
            Assert.Equal(given, GameTime.QuantiseFrameTime(given));
            Assert.True(given >= 1.0 / 500, $"frame {i} was given {given} s");
            wall += measured;
            game += given;
            Assert.True(Math.Abs(wall - game) <= FrameTimeSmoother.Tolerance + FrameTimeSmoother.MinimumFrame + 1e-9, $"frame {i}: {wall - game}");
            same += given == last ? 1 : 0;
            last = given;
        }

        Assert.True(same >= steadyShare * (Frames - 1), $"{same} of {Frames} frames kept the frame time");
    }
}
