using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Replay;
using Overtake.Game.Content;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The best endless run's car, driving beside the player as a translucent ghost: it follows the place track
/// kept with that run's recording (the car's x and the distance ten times a second), placed ahead or behind
/// by the difference in distance. It has no collider and draws nothing from the random source, so traffic
/// and the run go exactly as without it. The player's own best drives in pale blue; the world's best (downloaded
/// by the online board) in gold beside it.
/// </summary>
public sealed class GhostCar : Behaviour
{
    public const string ObjectName = "Ghost";

    /// <summary>The world's best run's ghost.</summary>
    public const string WorldObjectName = "WorldGhost";

    /// <summary>A pale blue at a third of full cover, unlit so it glows a little in any light: visibly not a real car.</summary>
    public static readonly Color Tint = new(0.55f, 0.8f, 1f, 0.38f);

    /// <summary>The world's best: the menu's gold at the same cover, told apart from the player's own at a glance.</summary>
    public static readonly Color WorldTint = new(1f, 0.82f, 0.2f, 0.38f);

    /// <summary>Farther than this ahead (metres) the ghost is not drawn; the road's far clip is about there.</summary>
    public const float ShownAhead = 150f;

    /// <summary>Farther than this behind (metres) it is behind the camera.</summary>
    public const float ShownBehind = 8f;

    private float[] _x = [];
    private float[] _distance = [];
    private float _interval = RunRecorder.TrackInterval;
    private double _startScaled;
    private Transform? _player;
    private RoadMovement? _road;
    private SceneObject? _model;

    /// <summary>The ghost's place along the track it follows, in metres ahead of the player (tests, the read-out).</summary>
    public float MetresAhead { get; private set; }

    /// <summary>Whether the ghost is drawn this frame.</summary>
    public bool Shown => _model is { ActiveSelf: true };

    /// <summary>The colour it is drawn in.</summary>
    public Color Color { get; private set; } = Tint;

    /// <summary>The ghost setting: missing or 1 on, 0 off.</summary>
    public static bool IsOn(Engine.Storage.IProgressStore store) => store.GetInt(ProgressKeys.Ghost, 1) != 0;

    /// <summary>
    /// Adds the ghosts to an endless run when the setting allows them: the player's best run and the world's best, each
    /// when one with a track is kept. Returns the player's own (null when there is none).
    /// </summary>
    public static GhostCar? BuildFor(GameHost host, ReplayService? service)
    {
        ArgumentNullException.ThrowIfNull(host);
        var store = host.Store;
        if (service is null || store.GetInt(ProgressKeys.CurrentMode) != ProgressKeys.EndlessMode || !IsOn(store))
        {
            return null;
        }

        var best = service.LoadBest(ProgressKeys.EndlessMode);
        var own = best is null ? null : Build(host, best);
        if (service.LoadWorldBest() is { } world)
        {
            Build(host, world, WorldObjectName, WorldTint);
        }

        return own;
    }

    /// <summary>The world's best run's ghost in the loaded run, or null.</summary>
    public static GhostCar? World(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.FindByName(WorldObjectName)?.GetComponent<GhostCar>();
    }

    /// <summary>A ghost that follows <paramref name="run"/>'s track; null if it has none.</summary>
    public static GhostCar? Build(GameHost host, ReplayData run) => Build(host, run, ObjectName, Tint);

    private static GhostCar? Build(GameHost host, ReplayData run, string name, Color tint)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(run);
        if (run.TrackCount == 0 || !GhostTrack.TryRead(run.Track, run.TrackCount, out var xs, out var ds))
        {
            return null;
        }

        var root = host.CreateObject(name);
        var ghost = root.AddComponent(new GhostCar { _x = xs, _distance = ds, _interval = run.TrackInterval > 0 ? run.TrackInterval : RunRecorder.TrackInterval, Color = tint });
        var model = CarModels.Get(Math.Clamp(run.Car, 0, CarModels.All.Count - 1));
        var body = host.CreateObject("GhostBody", root.Transform);
        body.AddComponent(new MeshRenderer { Mesh = model.Body, SharedMaterial = new Material(name, tint) { Unlit = true } });
        body.AddComponent(new MeshRenderer { Mesh = model.Detail, SharedMaterial = new Material(name + "Detail", tint.WithAlpha(tint.A * 0.8f)) { Unlit = true } });
        body.SetActive(false);
        ghost._model = body;
        ghost._startScaled = host.Time.ScaledTime;
        return ghost;
    }

    protected override void Start()
    {
        _player = Host.FindWithTag("Player")?.Transform;
        _road = Host.FindFirst<RoadMovement>();
    }

    protected override void LateUpdate()
    {
        if (_player is null || _road is null || _model is null || _x.Length == 0)
        {
            return;
        }

        float t = (float)(Time.ScaledTime - _startScaled) / _interval;
        int last = _x.Length - 1;
        float x;
        float distance;
        if (t >= last)
        {
            // The ghost's run is over: its car stays where that run ended, and the road carries it away.
            x = _x[last];
            distance = _distance[last];
        }
        else
        {
            int i = Math.Max(0, (int)t);
            float f = Math.Clamp(t - i, 0f, 1f);
            x = _x[i] + (_x[i + 1] - _x[i]) * f;
            distance = _distance[i] + (_distance[i + 1] - _distance[i]) * f;
        }

        float ahead = (distance - _road.distance) * 1000f;
        MetresAhead = ahead;
        var p = _player.Position;
        Transform.Position = new Vector3(x, p.Y, p.Z + ahead);
        bool show = ahead < ShownAhead && ahead > -ShownBehind;
        if (_model.ActiveSelf != show)
        {
            _model.SetActive(show);
        }
    }
}

/// <summary>The ghost's place track: per sample the car's x and the distance, in centimetres, as varint steps.</summary>
public static class GhostTrack
{
    public sealed class Writer
    {
        private byte[] _bytes = new byte[32 * 1024];
        private int _length;
        private int _x;
        private int _d;

        public int Count { get; private set; }

        public void Add(float x, float distanceKm)
        {
            if (_length + 10 > _bytes.Length)
            {
                Array.Resize(ref _bytes, _bytes.Length * 2);
            }

            int xc = (int)MathF.Round(Math.Clamp(x, -1e6f, 1e6f) * 100f);
            int dc = (int)Math.Round(Math.Clamp(distanceKm, 0f, 20_000f) * 100_000.0);
            _length = VarInt.Write(_bytes, _length, (uint)VarInt.ZigZag(xc - _x));
            _length = VarInt.Write(_bytes, _length, (uint)VarInt.ZigZag(dc - _d));
            _x = xc;
            _d = dc;
            Count++;
        }

        public byte[] ToArray() => _bytes.AsSpan(0, _length).ToArray();
    }

    public static bool TryRead(byte[] bytes, int count, out float[] xs, out float[] distancesKm)
    {
        xs = new float[count];
        distancesKm = new float[count];
        int at = 0;
        int x = 0;
        int d = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                x += VarInt.UnZigZag(VarInt.Read(bytes, ref at));
                d += VarInt.UnZigZag(VarInt.Read(bytes, ref at));
                xs[i] = x / 100f;
                distancesKm[i] = d / 100_000f;
            }

            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
