/*
 * Drives the car by setting its speed and keys directly, then reads the effect sources' pitch,
 * volume and playing state, or measures the mix where the ear is what matters. Each test begins
 * with Driving, which turns the music off and runs past the countdown, so the levels and bands
 * hold only the run's own sounds. Values the game would change by itself are set again before each
 * frame through Mix's before callback.
 */
using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Input;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Tests.Gameplay;
using Overtake.Game.Tests.Scenes;
using Xunit.Abstractions;

namespace Overtake.Game.Tests.Audio;

/// <summary>The run's sounds following the car: engine, nitro, brakes, wind and the traffic beside it.</summary>
[Collection(RunCollection.Name)]
public sealed class SoundPassTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Runs after each test case, also when an assertion has thrown.
    /// </summary>
    public void Dispose() => RunWorld.ResetLooks();

    /// <summary>
    /// Matches on the scene object's name and throws if no source has it, so renaming one of those
    /// objects breaks these tests.
    /// </summary>
    private static AudioSource Source(Mix mix, string name) =>
        mix.Host.Audio.Sources.First(s => s.SceneObject.Name == name);

    private static Mix Driving()
    {
        var mix = MixTests.Start(music: 0);
        mix.Run(200);
        return mix;
    }

    [Fact]
    public void Engine_and_wind_rise_with_speed_and_the_engine_rises_again_under_nitro()
    {
        var mix = Driving();
        var road = mix.Host.FindFirst<RoadMovement>()!;
        var engine = Source(mix, "Engine");
        var wind = Source(mix, "WindSound");
        var seen = new List<(float Speed, bool Nitro, float Pitch, float Engine, float Wind)>();
        foreach (var (speed, nitro) in new[] { (0f, false), (20f, false), (50f, false), (70f, false), (70f, true) })
        {
            mix.Host.Input.SetKey(Key.F, nitro);
            // The speed is set before each of the 20 frames, because the game moves it on its own;
            // a third of a second lets pitch and volume settle before they are read.
            mix.Run(20, before: _ => road.speed = speed);
            seen.Add((speed, nitro, engine.Pitch, engine.Volume, wind.Volume));
            output.WriteLine($"speed {speed} nitro {nitro}: engine pitch {engine.Pitch:F2} level {engine.Volume:F3}, wind {wind.Volume:F3}");
        }

        Assert.True(seen[0].Wind < 1e-3f, $"wind {seen[0].Wind} at a standstill");
        for (int i = 1; i < seen.Count; i++)
        {
            // The last step keeps the speed at 70 and adds only nitro, so a strict rise there
            // comes from nitro alone.
            Assert.True(seen[i].Pitch > seen[i - 1].Pitch && seen[i].Engine > seen[i - 1].Engine, $"the engine does not rise from {seen[i - 1]} to {seen[i]}");
            // Not strict, since the last two entries share one speed and the wind may stay level.
            Assert.True(seen[i].Wind >= seen[i - 1].Wind && seen[i].Wind > 0f);
        }

        // Speeds 70 and 20: wind in plain proportion to speed would give 3.5 times.
        Assert.True(seen[3].Wind > 3 * seen[1].Wind);
    }

    [Fact]
    public void The_brakes_squeal_only_while_braking_at_speed()
    {
        var mix = Driving();
        var road = mix.Host.FindFirst<RoadMovement>()!;
        var brake = Source(mix, "BrakeSound");
        // Set once and not held, so that the brake can bring it down. Fast with no brake pressed
        // must be silent, which the next check confirms.
        road.speed = road.maxSpeed;
        mix.Run(5);
        Assert.False(brake.IsPlaying);

        mix.Host.Input.SetKey(Key.Space, true);
        mix.Run(2);
        Assert.True(brake.IsPlaying);
        // Two frames are a thirtieth of a second, so Band's frequencies lie 30 Hz apart here:
        // seven of them from 2600 to 2780.
        var squeal = mix.Band(mix.Last(2), 2600, 2800);

        // Held down to the floor speed: the car no longer slides, the squeal stops though the brake is held.
        mix.Run(120);
        // After two seconds of braking the speed rests on its floor, so exact equality holds.
        Assert.Equal(20f, road.speed);
        Assert.False(brake.IsPlaying);
        mix.Run(2);
        var held = mix.Band(mix.Last(2), 2600, 2800);
        output.WriteLine($"2.6-2.8 kHz braking at speed {squeal:F4}, held at the floor {held:F4}");
        Assert.True(squeal > 4 * held);

        mix.Host.Input.SetKey(Key.Space, false);
        mix.Run(2);
        Assert.False(brake.IsPlaying);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Traffic_beside_the_car_is_heard_on_its_side(int side)
    {
        var mix = Driving();
        var traffic = mix.Host.FindFirst<TrafficSpawner>()!;
        var player = mix.Host.FindWithTag("Player")!.Transform;
        var cars = traffic.Pool.Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(cars);

        // One car a lane to the side, just ahead, moving with the car; every other far away.
        foreach (var car in cars)
        {
            // This moves the first car away too; Place brings it back before each frame.
            car.Transform.Position = new Vector3(0f, 0f, player.Position.Z + 2000f);
        }

        void Place(Overtake.Engine.Core.GameHost _)
        {
            // The player's position is read anew each time, so the car keeps 3.5 to the side and 4
            // ahead while the player moves. A side of -1 is the left.
            cars[0].Transform.Position = player.Position + new Vector3(side * 3.5f, 0f, 4f);
        }

        mix.Run(30, before: Place);
        // The first 10 of the 30 frames are left out, so the jump into place is not measured.
        var range = mix.Last(20);
        double left = mix.Rms(range, 0);
        double right = mix.Rms(range, 1);

        // What differs between the ears: the engine and the wind are in the middle, so this is the traffic alone.
        double sum = 0;
        for (long f = range.Start; f < range.End; f++)
        {
            // Sound equal in both ears cancels: a hum of 0.3 in each, plus a car giving 0.05 left
            // and 0.02 right, leaves 0.03.
            double d = mix.Sample(f, 0) - mix.Sample(f, 1);
            sum += d * d;
        }

        double apart = Math.Sqrt(sum / (range.End - range.Start));
        output.WriteLine($"car on the {(side < 0 ? "left" : "right")}: left ear {left:F4}, right ear {right:F4}, between them {apart:F4}");
        Assert.True(side < 0 ? left > right : right > left, $"left {left:F4}, right {right:F4}");
        // Ordering alone could pass on a tiny imbalance, so the difference must also be large
        // enough to hear.
        Assert.True(apart > 0.02, $"the ears differ by only {apart:F4}");
    }
}
