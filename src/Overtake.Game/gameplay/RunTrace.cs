using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>
/// A small picture of the run for the result panel: the mean speed over each stretch of road, and how many near
/// misses and hits fell in it. The stretches start at 25 m; when the road outgrows the buckets, neighbours merge
/// and each stretch doubles, so any length of run fits. Fixed arrays, nothing allocated after the scene is built.
/// </summary>
public sealed class RunTrace : Behaviour
{
    /// <summary>Stretches of road the trace keeps.</summary>
    public const int Buckets = 72;

    /// <summary>The first stretch length, in kilometres (the run's distance unit).</summary>
    public const float FirstSpacing = 0.025f;

    public RoadMovement? roadMovement;

    public GameManager? game;

    private readonly float[] _speedSum = new float[Buckets];
    private readonly int[] _samples = new int[Buckets];
    private readonly int[] _nearMisses = new int[Buckets];
    private readonly int[] _hits = new int[Buckets];
    private float _spacing = FirstSpacing;
    private int _used;
    private int _seenCloseCalls;
    private float _seenHits;

    /// <summary>Kilometres of road each stretch covers now.</summary>
    public float Spacing => _spacing;

    /// <summary>Stretches with something in them: 0 to <see cref="Buckets"/>.</summary>
    public int Used => _used;

    /// <summary>The mean speed over a stretch (road speed units; the speedometer shows twice this in KM/H), 0 if none was sampled.</summary>
    public float SpeedAt(int bucket) => _samples[bucket] > 0 ? _speedSum[bucket] / _samples[bucket] : 0f;

    public int NearMissesAt(int bucket) => _nearMisses[bucket];

    public int HitsAt(int bucket) => _hits[bucket];

    /// <summary>The highest mean speed of any stretch, at least 1.</summary>
    public float PeakSpeed
    {
        get
        {
            float peak = 1f;
            for (int i = 0; i < _used; i++)
            {
                peak = MathF.Max(peak, SpeedAt(i));
            }

            return peak;
        }
    }

    /// <summary>Adds one sample of the run at <paramref name="distance"/> km: its speed, and near misses and hits since the last one.</summary>
    public void Sample(float distance, float speed, int newNearMisses, int newHits)
    {
        int bucket = BucketOf(distance);
        _speedSum[bucket] += speed;
        _samples[bucket]++;
        _nearMisses[bucket] += newNearMisses;
        _hits[bucket] += newHits;
        if (bucket >= _used)
        {
            _used = bucket + 1;
        }
    }

    protected override void Update()
    {
        if (game is not { IsAlive: true } g || roadMovement is not { IsAlive: true } road || g.isGameOver || Time.DeltaTime <= 0f)
        {
            return;
        }

        int closeCalls = g.closeCallCounter - _seenCloseCalls;
        int hits = (int)(g.hitCount - _seenHits);
        _seenCloseCalls = g.closeCallCounter;
        _seenHits = g.hitCount;
        Sample(road.distance, road.speed, Math.Max(0, closeCalls), Math.Max(0, hits));
    }

    private int BucketOf(float distance)
    {
        if (!(distance > 0f))
        {
            return 0;
        }

        int bucket = (int)(distance / _spacing);
        while (bucket >= Buckets)
        {
            Halve();
            bucket = (int)(distance / _spacing);
        }

        return bucket;
    }

    // Pairs of stretches merge into one of twice the length.
    private void Halve()
    {
        for (int i = 0; i < Buckets / 2; i++)
        {
            int a = 2 * i;
            _speedSum[i] = _speedSum[a] + _speedSum[a + 1];
            _samples[i] = _samples[a] + _samples[a + 1];
            _nearMisses[i] = _nearMisses[a] + _nearMisses[a + 1];
            _hits[i] = _hits[a] + _hits[a + 1];
        }

        Array.Clear(_speedSum, Buckets / 2, Buckets / 2);
        Array.Clear(_samples, Buckets / 2, Buckets / 2);
        Array.Clear(_nearMisses, Buckets / 2, Buckets / 2);
        Array.Clear(_hits, Buckets / 2, Buckets / 2);
        _spacing *= 2f;
        _used = (_used + 1) / 2;
    }
}
