using System.Globalization;
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Game.Gameplay;
using Overtake.Game.Tests.Scenes;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>
/// Recordings kept from an earlier build, one for every mode (and one from the window, with its wandering frame
/// times): each still replays as "matches", and the world it plays through is the same, place for place. A change
/// to the frame's code that moves anything by one bit shows here, not only in the figures at the end.
/// </summary>
/// <remarks>
/// The trace folds the player's and every traffic car's position, bit for bit, every sixtieth frame. To take
/// new traces after a deliberate change to the simulation (with the recording format bumped), run the tests with
/// OVERTAKE_WRITE_TRACES set: they write Recordings/traces.txt in the source tree.
/// </remarks>
[Collection(RunCollection.Name)]
public sealed class KeptRecordingsTests : IDisposable
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Gameplay", "Recordings");

    public void Dispose() => RunWorld.ResetLooks();

    public static TheoryData<string> Recordings() => new(
        "endless", "endless-window", "level", "race", "bomb", "trial", "nodamage");

    [Theory]
    [MemberData(nameof(Recordings))]
    public void A_kept_recording_replays_as_matches_through_the_same_world(string name)
    {
        var data = ReplayService.Read(Path.Combine(Folder, name + ".ovr"));
        var (host, service) = ReplayHost.Create(data, null);
        var cars = new List<TrafficCar>();
        ulong trace = 14695981039346656037UL;
        for (int i = 0; i <= data.FrameCount && service.Result is null; i++)
        {
            host.RunFrame(1.0 / 60);
            if (i % 60 == 0 && host.FindFirst<PlayerController>() is { } player)
            {
                trace = Fold(trace, player.Transform.Position);
                cars.Clear();
                host.FindAll(cars);

                // The cars' order in the scene is not the run's business: only where they are.
                ulong sum = 0;
                foreach (var car in cars)
                {
                    sum += Fold(14695981039346656037UL, car.Transform.Position);
                }

                trace = Fold(trace, sum);
            }
        }

        var check = Assert.IsType<ReplayCheck>(service.Result);
        Assert.True(check.Matches, check.ToString());

        string line = string.Create(CultureInfo.InvariantCulture, $"{name} {trace:x16}");
        if (Environment.GetEnvironmentVariable("OVERTAKE_WRITE_TRACES") is { Length: > 0 })
        {
            WriteTrace(name, line);
            return;
        }

        var expected = File.ReadAllLines(Path.Combine(Folder, "traces.txt")).Single(l => l.StartsWith(name + " ", StringComparison.Ordinal));
        Assert.Equal(expected, line);
    }

    private static ulong Fold(ulong h, Vector3 v)
    {
        h = Fold(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Fold(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Fold(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Fold(ulong h, ulong value) => (h ^ value) * 1099511628211UL;

    private static void WriteTrace(string name, string line)
    {
        // From bin/<configuration>/<framework>/ back to the project folder.
        string source = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Gameplay", "Recordings", "traces.txt"));
        lock (typeof(KeptRecordingsTests))
        {
            var lines = File.Exists(source) ? File.ReadAllLines(source).Where(l => !l.StartsWith(name + " ", StringComparison.Ordinal)).ToList() : new List<string>();
            lines.Add(line);
            lines.Sort(StringComparer.Ordinal);
            File.WriteAllLines(source, lines);
        }
    }
}
