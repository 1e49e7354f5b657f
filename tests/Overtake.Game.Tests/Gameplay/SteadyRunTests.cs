using Overtake.Engine.Input;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Tests.Gameplay;

[Collection(RunCollection.Name)]
public class SteadyRunTests
{
    [Fact]
    public void A_driving_frame_allocates_only_when_a_read_out_changes()
    {
        using var run = new RunFixture(withRoad: true);
        var host = run.Host;
        var lanes = Pieces.Lanes(host, -4f, 4f);
        var traffic = host.CreateObject("Traffic").AddComponent(new TrafficSpawner { trafficLines = [.. lanes] });
        var pickups = host.CreateObject("Pickups").AddComponent(new PickupSpawner { trafficLines = [.. lanes] });
        for (int i = 0; i < 4; i++)
        {
            traffic.trafficCars.Add(new TrafficSpawner.TrafficCars { trafficCar = TrafficTests.Car("Car" + i, speed: 10f) });
            pickups.pickups.Add(new PickupSpawner.Pickups { pickup = PickupTests.PickupTemplate("Pickup" + i, Pickup.PickupType.NOS) });
        }

        // Held at the braking floor the speed, score and speedometer stand still; the distance ticks now and then.
        // The warm-up takes the car through its first road trigger, which sizes the host's contact tables;
        // the measured stretch crosses the next one.
        host.Input.SetKey(Key.Space, true);
        host.Input.SetKey(Key.H, true);
        run.Frames(400);

        int quiet = 0;
        for (int i = 0; i < 300; i++)
        {
            string distance = run.DistanceText.Value;
            string score = run.ScoreText.Value;
            string speed = run.SpeedText.Value;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(0.02);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bool relabelled = !ReferenceEquals(distance, run.DistanceText.Value) || !ReferenceEquals(score, run.ScoreText.Value)
                || !ReferenceEquals(speed, run.SpeedText.Value);
            if (!relabelled)
            {
                Assert.Equal(0L, used);
                quiet++;
            }
        }

        Assert.Equal(20f, run.Road.speed);
        Assert.Same(run.Segments[1], run.Roads!.roads[^1]);
        Assert.InRange(quiet, 250, 300);
    }
}
