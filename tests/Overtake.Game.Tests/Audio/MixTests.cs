/*
 * Plays real scenes with chosen settings and compares stretches of the caught mix. Start is the
 * common entry: it writes the settings, starts the host and wraps it in a Mix before a frame has
 * run, and MixEvents builds its runs on it too. Most checks are relative, setting one run against
 * another with the same seed, or one moment of a run against another, so they depend little on
 * absolute loudness. Frame numbers taken from the game's counters are turned into sample ranges by
 * the Mix.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Tests.Gameplay;
using Overtake.Game.Tests.Scenes;
using Xunit.Abstractions;

namespace Overtake.Game.Tests.Audio;

/// <summary>What the player hears, checked on the game's own mix of the real scenes, caught frame by frame.</summary>
[Collection(RunCollection.Name)]
public sealed class MixTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// In frames: 200 is 3.3 s at 60 a second.
    /// </summary>
    private const int Countdown = 200;

    public void Dispose() => RunWorld.ResetLooks();

    /// <summary>
    /// The settings go into the store before the host starts, so the scene loads with them in
    /// place. Volumes are percentages. The caller runs the first frame, which therefore becomes
    /// frame 0 of the mix.
    /// </summary>
    internal static Mix Start(int scene = RunScene.BuildIndex, int mode = ProgressKeys.EndlessMode, int musicState = 1, int music = 100, int effects = 100, int seed = 1)
    {
        var store = RunWorld.Store(mode);
        store.SetInt(ProgressKeys.MusicState, musicState);
        store.SetInt(ProgressKeys.MusicVolume, music);
        store.SetInt(ProgressKeys.EffectsVolume, effects);
        var host = RunWorld.Start(new HostOptions { Store = store, Seed = seed }, scene: scene, firstFrame: false);
        return new Mix(host);
    }

    /// <summary>
    /// With the effects at 0 only music should remain. The first 90 of the 150 frames are left out
    /// of the measure, so the start of the track does not colour it.
    /// </summary>
    private static double MusicOnly(int scene, int musicState, int music)
    {
        var mix = Start(scene, musicState: musicState, music: music, effects: 0);
        mix.Run(150);
        return mix.Rms(mix.Last(60));
    }

    [Theory]
    [InlineData(MenuScene.BuildIndex)]
    [InlineData(RunScene.BuildIndex)]
    public void Music_plays_by_its_setting_and_its_slider_scales_it_and_nothing_else(int scene)
    {
        double full = MusicOnly(scene, musicState: 1, music: 100);
        output.WriteLine($"scene {scene}: music alone at full volume, RMS {full:F4}");
        // The lower bound also keeps the ratios below from dividing by silence.
        Assert.InRange(full, 0.03, 0.2);
        // Exactly zero, which shows as well that nothing but music sounds when the effects are at
        // 0.
        Assert.Equal(0, MusicOnly(scene, musicState: 0, music: 100));

        foreach (int percent in new[] { 50, 25, 10 })
        {
            // RMS follows gain in proportion, so a slider at 50% must give 0.5 within 0.01; a
            // squared volume curve would give 0.25 and fail.
            double ratio = MusicOnly(scene, musicState: 1, music: percent) / full;
            Assert.True(Math.Abs(ratio - (percent / 100.0)) < 0.01, $"music at {percent}% plays at {ratio:P1} of full");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void The_effects_slider_leaves_the_music_alone(int effects)
    {
        // The mix is the sum of its sources: the run with music less the run without it is the music itself.
        var with = Start(effects: effects);
        // All three runs share the default seed and the same frame count, so their effects match
        // and one sample range fits them all.
        var without = Start(music: 0, effects: effects);
        var alone = Start(effects: 0);
        with.Run(120);
        without.Run(120);
        alone.Run(120);

        var range = with.Last(60);
        double worst = 0;
        for (long f = range.Start; f < range.End; f++)
        {
            for (int c = 0; c < 2; c++)
            {
                double music = with.Sample(f, c) - without.Sample(f, c);
                worst = Math.Max(worst, Math.Abs(music - alone.Sample(f, c)));
            }
        }

        // Each mix is held in whole 16-bit steps, so the difference of two against a third may be
        // off by rounding; under 3 steps is accepted.
        Assert.True(worst < 3.0 / 32768, $"the music differs by {worst * 32768:F0} steps with the effects at {effects}%");
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("result")]
    public void Pause_and_result_panels_silence_the_mix_within_a_frame_and_play_brings_it_back(string panel)
    {
        var mix = Start();
        mix.Run(Countdown + 60);
        // Shows the run was audible, so the silence found later means something.
        Assert.True(mix.Rms(mix.Last(30)) > 0.05);

        var game = GameManager.Instance!;
        if (panel == "pause")
        {
            game._Pause();
        }
        else
        {
            game.OnGameOver(GameManager.CrashedText);
        }

        // The panel may come after the run's closing moments: from the frame it silences the game, one frame to fade.
        int frames = 0;
        // At most 600 frames, or 10 s. If the volume has not reached zero by then, the assertion
        // after the loop fails.
        while (mix.Host.Audio.MasterVolume > 0f && frames++ < 600)
        {
            mix.Frame();
        }

        Assert.Equal(0f, mix.Host.Audio.MasterVolume);
        mix.Frame();
        mix.Run(30);
        // The one frame mixed before these 30 is the allowance for the fade; after it every sample
        // must be exactly 0.
        Assert.Equal(0f, mix.Peak(mix.Last(30)));

        if (panel == "pause")
        {
            game._Resume();
        }
        else
        {
            game._PlayAgain();
        }

        // Through the countdown (and the new run's loading), silent as the rules say, until the game plays again.
        frames = 0;
        // Each frame that ends with the master volume still at zero must be silent. The frame on
        // which the volume returns is not checked, as it may already carry sound. If it does not
        // return within 900 frames, the level check at the end fails.
        while (frames++ < 900)
        {
            mix.Frame();
            if (mix.Host.Audio.MasterVolume > 0f)
            {
                break;
            }

            Assert.Equal(0f, mix.Peak(mix.Last(1)));
        }

        mix.Run(30);
        Assert.True(mix.Rms(mix.Last(30)) > 0.05, "the mix did not come back");
    }
}

/// <summary>Each event of a run, heard in its own band from the frame it happens, and only then.</summary>
[Collection(RunCollection.Name)]
public sealed class MixEventTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The first tenth of a second of an event.</summary>
    private const int Window = 6;

    public void Dispose() => RunWorld.ResetLooks();

    [Theory]
    [InlineData("horn", 2000, 2050)]
    [InlineData("hit", 3000, 6000)]
    [InlineData("close call", 1500, 3000)]
    [InlineData("pickup", 1300, 1340)]
    public void An_event_shows_in_its_band_from_the_frame_it_happens(string kind, double low, double high)
    {
        var heard = MixEvents.Play(kind, happen: true);
        // Read before the second Play, which sets HappenedAt back to -1. An event that did not
        // show also leaves -1, and the range check stops it before it is used as a frame index.
        int at = MixEvents.HappenedAt;
        var quiet = MixEvents.Play(kind, happen: false);
        Assert.InRange(at, MixEvents.At, MixEvents.At + 2);

        // Up to the event the two runs are the same sound, sample for sample.
        var before = heard.OfFrames(0, at);
        for (long f = before.Start; f < before.End; f++)
        {
            // Exact equality is meant: one seed and the same steps must give the same samples,
            // otherwise a later difference could not be put down to the event.
            Assert.True(heard.Sample(f, 0) == quiet.Sample(f, 0) && heard.Sample(f, 1) == quiet.Sample(f, 1), $"the mixes part at sample {f}, before the {kind}");
        }

        // Six frames are a tenth of a second, so Band resolves 10 Hz and the pickup's 1300 to 1340
        // Hz is covered by five frequencies.
        double with = heard.Band(heard.OfFrames(at, Window), low, high);
        double without = quiet.Band(quiet.OfFrames(at, Window), low, high);
        output.WriteLine($"{kind} at frame {at}: {low}-{high} Hz {with:F4} against {without:F4} without it ({with / without:F1}x)");
        // Written as a product so that a band silent without the event needs no special case.
        Assert.True(with > 3 * without, $"the {kind} adds too little in {low}-{high} Hz: {with:F4} against {without:F4}");
    }

    [Fact]
    public void The_bomb_beeps_once_a_second_in_the_mix_and_is_quiet_between_beeps()
    {
        var mix = MixTests.Start(mode: ProgressKeys.SpeedBombMode);
        mix.Frame();
        var road = mix.Host.FindFirst<RoadMovement>()!;
        var bomb = mix.Host.FindFirst<SpeedBomb>()!;
        var beeps = new List<int>();
        for (int frame = 1; frame < 700; frame++)
        {
            // Armed at speed, then slowed below the bomb speed: the fuse burns.
            road.speed = frame < 320 ? 60f : 30f;
            // The counter is read on both sides of the frame, so a rise belongs to the frame just
            // mixed, whose index is FrameCount - 1.
            int count = bomb.BeepCount;
            mix.Frame();
            if (bomb.BeepCount > count)
            {
                beeps.Add(mix.FrameCount - 1);
            }
        }

        Assert.True(beeps.Count >= 3, $"{beeps.Count} beeps");
        for (int i = 1; i < beeps.Count; i++)
        {
            // A second is 60 frames, with one frame of slack for where the beep falls between
            // steps.
            Assert.InRange(beeps[i] - beeps[i - 1], 59, 61);
        }

        foreach (int at in beeps.Take(3))
        {
            double beep = mix.Band(mix.OfFrames(at, Window), 990, 1010);
            // With beeps 60 frames apart, 30 frames on is midway between two, as far from either
            // as possible.
            double between = mix.Band(mix.OfFrames(at + 30, Window), 990, 1010);
            double before = mix.Band(mix.OfFrames(at - Window, Window), 990, 1010);
            output.WriteLine($"beep at frame {at}: {beep:F4}, half a second later {between:F4}, just before {before:F4}");
            Assert.True(beep > 3 * between && beep > 3 * before, $"the beep at frame {at} does not stand out: {beep:F4} against {between:F4} and {before:F4}");
        }
    }
}
