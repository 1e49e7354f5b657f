using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Physics;

namespace Overtake.Game.Gameplay;

/// <summary>
/// A built-in driver for the run. Called before every frame, it reads the road ahead and presses what a
/// player at the keyboard would: the "Horizontal" axis to move into the lane with the most room, Space when
/// boxed in, F on a clear road. It plays by the same rules as a player and changes none of them.
/// </summary>
public sealed class Autopilot
{
    private const int RunSceneIndex = 2;

    /// <summary>How far ahead of the car's nose traffic is looked at.</summary>
    private const float LookAhead = 150f;

    /// <summary>Time to reach a car ahead that counts as "no car" (and the value of an empty lane).</summary>
    private const float Horizon = 60f;

    /// <summary>A lane with this much time to the car ahead is good enough to stay in.</summary>
    private const float ComfortTime = 3f;

    /// <summary>A new lane must offer this much more time than the one the car is in.</summary>
    private const float ChangeMargin = 0.6f;

    /// <summary>Brake when the car ahead on the car's path is reached sooner than this and there is no way out.</summary>
    private const float BrakeTime = 1f;

    /// <summary>Burn nitro when the path is clear for at least this long.</summary>
    private const float NitroTime = 4.5f;

    /// <summary>Steering per metre off the target lane's centre.</summary>
    private const float SteerGain = 1.2f;

    private const float SteerDeadband = 0.04f;

    /// <summary>Close enough to the target lane's centre to plan the next move.</summary>
    private const float Settled = 0.45f;

    private int _boundLoad = -1;
    private PlayerController? _player;
    private RoadMovement? _road;
    private TrafficSpawner? _traffic;
    private BoxCollider? _playerBox;
    private float[] _laneX = [];
    private float[] _laneTime = [];
    private bool[] _laneBlocked = [];
    private int _target = -1;
    private bool _holding;

    /// <summary>The lane the driver is heading for, or -1 outside a run.</summary>
    public int TargetLane => _holding ? _target : -1;

    /// <summary>Whether it held the brake on its last call.</summary>
    public bool Braking { get; private set; }

    /// <summary>Whether it asked for nitro on its last call.</summary>
    public bool Boosting { get; private set; }

    /// <summary>Reads the run and sets this frame's input. Outside a run it lets go of everything it held.</summary>
    public void Apply(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Scenes.ActiveIndex != RunSceneIndex || host.Input.TouchMode)
        {
            Release(host);
            return;
        }

        if (_boundLoad != host.Scenes.LoadCount)
        {
            Bind(host);
        }

        if (_player is not { IsAlive: true } player || _road is not { IsAlive: true } road || _traffic is not { IsAlive: true } traffic
            || _laneX.Length == 0)
        {
            Release(host);
            return;
        }

        Drive(host, player, road, traffic);

        // The scene goes at the start of this frame: hold none of it, so the load can take all of it back.
        if (host.Scenes.HasPendingLoad)
        {
            Unbind();
        }
    }

    private void Unbind()
    {
        _boundLoad = -1;
        _player = null;
        _playerBox = null;
        _road = null;
        _traffic = null;
    }

    private void Bind(GameHost host)
    {
        _boundLoad = host.Scenes.LoadCount;
        _player = host.FindWithTag("Player")?.GetComponent<PlayerController>();
        _playerBox = _player?.GetComponent<BoxCollider>();
        _road = host.FindFirst<RoadMovement>();
        _traffic = host.FindFirst<TrafficSpawner>();
        _target = -1;
        int lanes = _traffic?.trafficLines.Count ?? 0;
        if (_laneX.Length != lanes)
        {
            _laneX = new float[lanes];
            _laneTime = new float[lanes];
            _laneBlocked = new bool[lanes];
        }

        for (int i = 0; i < lanes; i++)
        {
            _laneX[i] = _traffic!.trafficLines[i].Position.X;
        }
    }

    private void Drive(GameHost host, PlayerController player, RoadMovement road, TrafficSpawner traffic)
    {
        var position = player.Transform.Position;
        var box = _playerBox is { IsAlive: true } own ? own.WorldBounds : new Bounds(position, new System.Numerics.Vector3(0.9f, 0.7f, 2.2f));
        float halfWidth = box.Extents.X;
        float front = box.Max.Z;
        float rear = box.Min.Z;

        // The car advances at half the road speed; plan lanes with the speed it will soon be at,
        // brake on the speed it has now.
        float cruise = road.maxSpeed * 0.5f;
        float now = road.speed * 0.5f;
        for (int i = 0; i < _laneTime.Length; i++)
        {
            _laneTime[i] = Horizon;
            _laneBlocked[i] = false;
        }

        float pathTime = Horizon;
        var pool = traffic.Pool;
        for (int i = 0; i < pool.Count; i++)
        {
            var car = pool[i];
            var body = car.bodyCollider;

            // A car the player has hit no longer collides; it is flung out of the way.
            if (body is null || !body.Enabled || !car.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var b = body.WorldBounds;
            float theirs = car.immobilized ? 0f : car.speed;
            float gap = b.Min.Z - front;
            int lane = NearestLane(b.Center.X);

            // Alongside, or so close ahead that a lane change would cut into it.
            float lead = 3f + MathF.Max(0f, cruise - theirs) * 0.6f;
            if (b.Max.Z > rear - 3f && b.Min.Z < front + lead)
            {
                _laneBlocked[lane] = true;
            }

            if (gap < -0.5f || gap > LookAhead)
            {
                continue;
            }

            float planned = TimeTo(gap, cruise - theirs);
            if (planned < _laneTime[lane])
            {
                _laneTime[lane] = planned;
            }

            if (MathF.Abs(b.Center.X - position.X) < halfWidth + b.Extents.X + 0.3f)
            {
                pathTime = MathF.Min(pathTime, TimeTo(gap, now - theirs));
            }
        }

        int current = NearestLane(position.X);
        if (_target < 0 || _target >= _laneX.Length)
        {
            _target = current;
        }

        if (MathF.Abs(position.X - _laneX[_target]) < Settled)
        {
            PlanLane();
        }
        else if (_target != current && _laneBlocked[_target] && !_laneBlocked[current])
        {
            // Something moved in alongside: go back.
            _target = current;
        }

        float dx = _laneX[_target] - position.X;
        float steer = MathF.Abs(dx) < SteerDeadband ? 0f : Math.Clamp(dx * SteerGain, -1f, 1f);

        bool escaping = _target != current && !_laneBlocked[_target] && _laneTime[_target] > BrakeTime * 1.5f;
        Braking = pathTime < BrakeTime && !escaping;
        Boosting = !Braking && pathTime >= NitroTime && _laneTime[_target] >= NitroTime && MathF.Abs(dx) < Settled;

        var input = host.Input;
        input.SetAxisOverride(InputState.Horizontal, steer);
        input.SetKey(Key.Space, Braking);
        input.SetKey(Key.F, Boosting);
        _holding = true;
    }

    /// <summary>Stays in a lane with room; otherwise moves one lane over towards the most room, if that side is free.</summary>
    private void PlanLane()
    {
        float here = _laneTime[_target];
        if (here >= ComfortTime)
        {
            return;
        }

        int best = _target;
        float bestTime = here + ChangeMargin;
        for (int side = -1; side <= 1; side += 2)
        {
            int lane = _target + side;
            if (lane < 0 || lane >= _laneX.Length || _laneBlocked[lane])
            {
                continue;
            }

            if (_laneTime[lane] > bestTime)
            {
                best = lane;
                bestTime = _laneTime[lane];
            }
        }

        _target = best;
    }

    private int NearestLane(float x)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _laneX.Length; i++)
        {
            float d = MathF.Abs(x - _laneX[i]);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }

    private static float TimeTo(float gap, float closing) =>
        closing > 0.1f ? MathF.Min(Horizon, MathF.Max(0f, gap) / closing) : Horizon;

    private void Release(GameHost host)
    {
        Braking = false;
        Boosting = false;
        if (!_holding)
        {
            return;
        }

        _holding = false;
        host.Input.SetAxisOverride(InputState.Horizontal, null);
        host.Input.SetKey(Key.Space, false);
        host.Input.SetKey(Key.F, false);
    }
}
