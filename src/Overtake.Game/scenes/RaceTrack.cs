using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;
using Overtake.Engine.Rendering;
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Scenes;

/// <summary>
/// The career's final race (level mode with "CurrentLevel" 10): three opponents on the grid beside the
/// player and a finish gantry a fixed distance up the road. The road is closed to traffic for the race,
/// since the finish line counts whatever car crosses it first.
/// </summary>
public static class RaceTrack
{
    public const string FinishName = "FinishLine";
    public const string OpponentTag = "RaceCar";

    /// <summary>World units from the grid to the finish line; the player's car covers them at half the road speed.</summary>
    public const float RaceLength = 700f;

    /// <summary>How far past its nose an opponent looks for a car in its way.</summary>
    public const float LookAhead = 8f;

    /// <summary>Whether the stored choices make this run the final race.</summary>
    public static bool IsRace(IProgressStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(ProgressKeys.CurrentMode) == ProgressKeys.LevelMode && store.GetInt(ProgressKeys.CurrentLevel) == Levels.FinalRace;
    }

    /// <summary>Puts the opponents in the lanes beside the player's and the finish line ahead. Returns the finish line.</summary>
    public static SceneObject Build(GameHost host, IReadOnlyList<Transform> lanes, int playerLane, Vector3 start, RoadMovement road, ModeDisplays displays)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(lanes);
        ArgumentNullException.ThrowIfNull(displays);
        var opponents = RaceModels.Opponents;
        var cars = new List<Transform>(opponents.Count);
        for (int lane = 0; lane < lanes.Count && cars.Count < opponents.Count; lane++)
        {
            if (lane != playerLane)
            {
                cars.Add(BuildOpponent(host, opponents[cars.Count], lanes, lane, start.Z, road));
            }
        }

        var finish = BuildFinish(host, start.Z + RaceLength, displays);
        displays.RaceStatus.SceneObject.AddComponent(new RaceStatus
        {
            statusText = displays.RaceStatus,
            player = host.FindWithTag("Player")?.Transform,
            opponents = [.. cars],
            finish = finish.GetComponent<RaceOutcome>(),
        });
        displays.RaceStatus.SceneObject.SetActive(true);
        return finish;
    }

    private static Transform BuildOpponent(GameHost host, RaceLivery livery, IReadOnlyList<Transform> lanes, int lane, float z, RoadMovement road)
    {
        var model = livery.Model;
        var car = host.CreateObject($"{OpponentTag} {livery.Number}").At(new Vector3(lanes[lane].Position.X, 0f, z));
        car.Tag = OpponentTag;
        car.AddComponent(new Body { IsKinematic = true });
        var body = car.AddComponent(new BoxCollider { Center = model.ColliderCenter, Size = model.ColliderSize });

        // The lookout reaches from the tail to a little past the nose, so the tail crosses the finish line
        // with the body and the opponent wins or loses by its body, not by its lookout.
        float tail = model.ColliderCenter.Z - model.Length * 0.5f;
        float length = model.Length + LookAhead;
        car.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Center = new Vector3(0f, model.Height * 0.5f, tail + length * 0.5f),
            Size = new Vector3(model.Width, model.Height, length),
        });

        car.AddComponent(new MeshRenderer { Mesh = model.Body, SharedMaterial = livery.Paint });
        car.AddComponent(new MeshRenderer { Mesh = model.Detail, SharedMaterial = SharedMaterials.VehicleDetail });
        car.AddComponent(new MeshRenderer { Mesh = model.Lights, SharedMaterial = SharedMaterials.VehicleLights });
        car.AddComponent(new MeshRenderer { Mesh = livery.Decals, SharedMaterial = SharedMaterials.VehicleDetail });

        // Its own lane first: an opponent hops on from there, lane by lane, round the road.
        var lines = new SceneObject[lanes.Count];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = lanes[(lane + i) % lanes.Count].SceneObject;
        }

        car.AddComponent(new RaceCar { roadMovement = road, bodyCollider = body, lines = lines });
        return car.Transform;
    }

    private static SceneObject BuildFinish(GameHost host, float z, ModeDisplays displays)
    {
        var finish = host.CreateObject(FinishName).At(new Vector3(0f, 0f, z));
        float width = RoadModels.Layout.RailX * 2f;
        finish.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 2f, 0f), Size = new Vector3(width, 4f, 1f) });
        finish.AddComponent<RaceEndTrigger>();
        finish.AddComponent(new RaceOutcome { display = displays.RaceOutcome, outcomeText = displays.RaceOutcomeText });
        var gantry = host.CreateObject("Gantry", finish.Transform);
        gantry.AddComponent(new MeshRenderer { Mesh = RaceModels.FinishGantry, SharedMaterial = SharedMaterials.VehicleDetail });
        return finish;
    }
}
