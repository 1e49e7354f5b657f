using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Game.Gameplay;
using Overtake.Game.Tests.Gameplay;

namespace Overtake.Game.Tests.Audio;

/// <summary>
/// A run played twice on one seed, once with an event at a known frame and once without it: the two mixes are the
/// same bytes up to that frame, so what differs after it is the event's sound.
/// </summary>
internal static class MixEvents
{
    /// <summary>The frame the event happens on: past the countdown, the car at speed.</summary>
    public const int At = 300;

    private static readonly Vector3 Away = new(500f, 0f, -5000f);

    /// <summary>The frame the event showed in the game (its counter moved), or -1.</summary>
    public static int HappenedAt { get; private set; }

    public static Mix Play(string kind, bool happen, int after = 60)
    {
        HappenedAt = -1;
        var mix = MixTests.Start();
        mix.Frame();
        var road = mix.Host.FindFirst<RoadMovement>()!;
        var player = mix.Host.FindWithTag("Player")!;
        var box = Pieces.Box(mix.Host, "Traffic", Away, new Vector3(1.8f, 1.2f, 4f), tag: "TrafficCar", body: true);
        var zone = Pieces.Box(mix.Host, "Near Miss", Away, new Vector3(4f, 2f, 8f), trigger: true, tag: "CloseCall");
        var pickup = mix.Host.FindFirst<Pickup>()!;
        var game = GameManager.Instance!;
        for (int frame = 1; frame < At + after; frame++)
        {
            road.speed = road.maxSpeed;
            if (happen)
            {
                Happen(kind, frame, mix.Host, player, box, zone, pickup);
            }

            long shots = mix.Host.Audio.OneShotCount;
            float hits = game.hitCount;
            int calls = game.closeCallCounter;
            mix.Frame();
            bool shown = kind switch
            {
                "horn" => mix.Host.Input.GetKey(Key.H),
                "hit" => game.hitCount > hits,
                "close call" => game.closeCallCounter > calls,
                _ => mix.Host.Audio.OneShotCount > shots,
            };
            if (shown && HappenedAt < 0 && frame >= At - 1)
            {
                HappenedAt = mix.FrameCount - 1;
            }
        }

        return mix;
    }

    private static void Happen(string kind, int frame, GameHost host, SceneObject player, SceneObject box, SceneObject zone, Pickup pickup)
    {
        switch (kind)
        {
            case "horn":
                host.Input.SetKey(Key.H, frame >= At && frame < At + 30);
                break;
            case "hit":
                box.Transform.Position = frame is >= At and < At + 2 ? player.Transform.Position + new Vector3(0f, 0.6f, 1.5f) : Away;
                break;
            case "close call":
                // In the zone the frame before, out of it (passed) on the frame itself.
                zone.Transform.Position = frame == At - 1 ? player.Transform.Position : Away;
                break;
            case "pickup":
                if (frame == At)
                {
                    pickup.Transform.Position = player.Transform.Position;
                }

                break;
        }
    }
}
