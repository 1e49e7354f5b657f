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
    private const int Countdown = 200;

    public void Dispose() => RunWorld.ResetLooks();

    internal static Mix Start(int scene = RunScene.BuildIndex, int mode = ProgressKeys.EndlessMode, int musicState = 1, int music = 100, int effects = 100, int seed = 1)
    {
        var store = RunWorld.Store(mode);
        store.SetInt(ProgressKeys.MusicState, musicState);
        store.SetInt(ProgressKeys.MusicVolume, music);
        store.SetInt(ProgressKeys.EffectsVolume, effects);
        var host = RunWorld.Start(new HostOptions { Store = store, Seed = seed }, scene: scene, firstFrame: false);
        return new Mix(host);
    }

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
        Assert.InRange(full, 0.03, 0.2);
        Assert.Equal(0, MusicOnly(scene, musicState: 0, music: 100));

        foreach (int percent in new[] { 50, 25, 10 })
        {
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

        Assert.True(worst < 3.0 / 32768, $"the music differs by {worst * 32768:F0} steps with the effects at {effects}%");
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("result")]
    public void Pause_and_result_panels_silence_the_mix_within_a_frame_and_play_brings_it_back(string panel)
    {
        var mix = Start();
        mix.Run(Countdown + 60);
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
        while (mix.Host.Audio.MasterVolume > 0f && frames++ < 600)
        {
            mix.Frame();
        }

        Assert.Equal(0f, mix.Host.Audio.MasterVolume);
        mix.Frame();
        mix.Run(30);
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
