using System.Numerics;
using System.Runtime.InteropServices;
using Overtake.Engine.Core;

namespace Overtake.Engine.Physics;

/// <summary>
/// Contact detection after every physics step: a sort-and-sweep along z over the live colliders, trigger
/// enter / stay / exit and collision enter found by comparing this step's touching pairs with the last.
/// At least one collider of a pair must belong to a body; colliders of one body never touch each other.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameHost _host;
    private List<Collider> _colliders = new();
    private List<Collider> _reordered = new();
    // Sized for a busy run up front, so the first crowded moment does not grow them mid-run.
    private const int ExpectedPairs = 256;
    private readonly List<Entry> _live = new(ExpectedPairs);
    private readonly List<Event> _events = new(ExpectedPairs);
    private readonly Collision _toA = new();
    private readonly Collision _toB = new();
    private Dictionary<ulong, Pair> _triggerPairs = new(ExpectedPairs);
    private Dictionary<ulong, Pair> _nextTriggerPairs = new(ExpectedPairs);
    private Dictionary<ulong, Pair> _solidPairs = new(ExpectedPairs);
    private Dictionary<ulong, Pair> _nextSolidPairs = new(ExpectedPairs);

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
    }

    public int ColliderCount => _colliders.Count;

    private struct Entry
    {
        public Collider Collider;
        public Body? Body;
        public Bounds Bounds;
        public float MinZ;
        public float MaxZ;
    }

    private readonly record struct Pair(Collider A, Collider B);

    private readonly record struct Event(ContactKind Kind, Collider A, Collider B, Vector3 Contact);

    internal void Register(Collider c) => _colliders.Add(c);

    internal void Unregister(Collider c) => _colliders.Remove(c);

    /// <summary>
    /// After a scene has gone: contact pairs with a collider of it are dropped (such a pair could only ever end
    /// without a word), and the step's scratch lists and collisions let go of the colliders they last held, so
    /// that nothing of the scene before stays reachable from the physics world.
    /// </summary>
    internal void ForgetDestroyed()
    {
        KeepLivePairs(ref _triggerPairs, ref _nextTriggerPairs);
        KeepLivePairs(ref _solidPairs, ref _nextSolidPairs);
        _live.Clear();
        _events.Clear();
        _reordered.Clear();
        _toA.Forget();
        _toB.Forget();
    }

    // In the order they were found, as a step leaves them.
    private static void KeepLivePairs(ref Dictionary<ulong, Pair> pairs, ref Dictionary<ulong, Pair> spare)
    {
        spare.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.A.SceneObject.IsAlive && pair.B.SceneObject.IsAlive)
            {
                spare[key] = pair;
            }
        }

        pairs.Clear();
        (pairs, spare) = (spare, pairs);
    }

    internal void Step()
    {
        Gather();
        Sweep();
        Dispatch();
    }

    private void Gather()
    {
        _live.Clear();
        bool offSeen = false;
        bool liveAfterOff = false;
        foreach (var c in _colliders)
        {
            if (!c.IsLive)
            {
                offSeen = true;
                continue;
            }

            liveAfterOff |= offSeen;

            // Every collider the game makes is a box: read it through its own type, without a call through the table.
            var b = c is BoxCollider box ? box.WorldBounds : c.WorldBounds;
            _live.Add(new Entry { Collider = c, Body = c.AttachedBody, Bounds = b, MinZ = b.Min.Z, MaxZ = b.Max.Z });
        }

        // Insertion sort: the order barely changes from step to step, so this is close to linear.
        var live = CollectionsMarshal.AsSpan(_live);
        bool moved = false;
        for (int i = 1; i < live.Length; i++)
        {
            float minZ = live[i].MinZ;
            if (live[i - 1].MinZ <= minZ)
            {
                continue;
            }

            var e = live[i];
            int j = i - 1;
            while (j >= 0 && live[j].MinZ > minZ)
            {
                live[j + 1] = live[j];
                j--;
            }

            live[j + 1] = e;
            moved = true;
        }

        if (!moved && !liveAfterOff)
        {
            // The colliders are already in this step's order: the live ones sorted, then the rest.
            return;
        }

        // Keep the colliders in this step's order (live ones sorted, then the rest), so that the next
        // step gathers them almost sorted and the insertion sort above really is close to linear.
        _reordered.Clear();
        for (int i = 0; i < live.Length; i++)
        {
            _reordered.Add(live[i].Collider);
        }

        foreach (var c in _colliders)
        {
            if (!c.IsLive)
            {
                _reordered.Add(c);
            }
        }

        (_colliders, _reordered) = (_reordered, _colliders);
    }

    private void Sweep()
    {
        _nextTriggerPairs.Clear();
        _nextSolidPairs.Clear();
        _events.Clear();
        int staying = 0;
        var live = CollectionsMarshal.AsSpan(_live);
        for (int i = 0; i < live.Length; i++)
        {
            for (int j = i + 1; j < live.Length && live[j].MinZ <= live[i].MaxZ; j++)
            {
                // Two colliders without a body never touch: the cheap test first (the road's static pieces overlap a lot).
                if (live[i].Body is null && live[j].Body is null)
                {
                    continue;
                }

                // A push-out below moves this step's boxes of the pushed body, so the pair is read afresh each time.
                if (!live[i].Bounds.Intersects(live[j].Bounds))
                {
                    continue;
                }

                var a = live[i];
                var b = live[j];

                if ((a.Body is null && b.Body is null) || (a.Body is not null && a.Body == b.Body) || a.Collider.SceneObject == b.Collider.SceneObject)
                {
                    continue;
                }

                var (first, second) = a.Collider.ColliderId < b.Collider.ColliderId ? (a, b) : (b, a);
                ulong key = ((ulong)(uint)first.Collider.ColliderId << 32) | (uint)second.Collider.ColliderId;
                var pair = new Pair(first.Collider, second.Collider);
                if (a.Collider.IsTrigger || b.Collider.IsTrigger)
                {
                    _nextTriggerPairs[key] = pair;
                    bool stays = _triggerPairs.ContainsKey(key);
                    staying += stays ? 1 : 0;
                    var kind = stays ? ContactKind.TriggerStay : ContactKind.TriggerEnter;
                    _events.Add(new Event(kind, pair.A, pair.B, default));
                }
                else
                {
                    PushOut(ref a, ref b);
                    _nextSolidPairs[key] = pair;
                    if (!_solidPairs.ContainsKey(key))
                    {
                        _events.Add(new Event(ContactKind.CollisionEnter, pair.A, pair.B, ContactPoint(a.Bounds, b.Bounds)));
                    }
                }
            }
        }

        // Every pair of the last step still touching (the usual case) leaves none to exit.
        if (staying != _triggerPairs.Count)
        {
            foreach (var (key, pair) in _triggerPairs)
            {
                // Unlike a collider moving away, one that is switched off or destroyed leaves without a word.
                if (!_nextTriggerPairs.ContainsKey(key) && pair.A.IsLive && pair.B.IsLive)
                {
                    _events.Add(new Event(ContactKind.TriggerExit, pair.A, pair.B, default));
                }
            }
        }

        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
        (_solidPairs, _nextSolidPairs) = (_nextSolidPairs, _solidPairs);
    }

    /// <summary>Holds a dynamic body out of a static solid collider along the axis of least penetration.</summary>
    private void PushOut(ref Entry a, ref Entry b)
    {
        if (a.Body is { IsKinematic: false } && b.Body is null)
        {
            Separate(ref a, b);
        }
        else if (b.Body is { IsKinematic: false } && a.Body is null)
        {
            Separate(ref b, a);
        }
    }

    private void Separate(ref Entry moving, in Entry fixedEntry)
    {
        var m = moving.Bounds;
        var f = fixedEntry.Bounds;
        var overlap = (m.Extents + f.Extents) - Vector3.Abs(m.Center - f.Center);
        Vector3 push;
        if (overlap.X <= overlap.Y && overlap.X <= overlap.Z)
        {
            push = new Vector3(m.Center.X >= f.Center.X ? overlap.X : -overlap.X, 0, 0);
        }
        else if (overlap.Y <= overlap.Z)
        {
            push = new Vector3(0, m.Center.Y >= f.Center.Y ? overlap.Y : -overlap.Y, 0);
        }
        else
        {
            push = new Vector3(0, 0, m.Center.Z >= f.Center.Z ? overlap.Z : -overlap.Z);
        }

        var bodyTransform = moving.Body!.Transform;
        bodyTransform.Position += push;

        // Keep this step's boxes of the moved body in step with it.
        for (int k = 0; k < _live.Count; k++)
        {
            if (_live[k].Body == moving.Body)
            {
                var e = _live[k];
                e.Bounds = new Bounds(e.Bounds.Center + push, e.Bounds.Extents);
                e.MinZ += push.Z;
                e.MaxZ += push.Z;
                _live[k] = e;
            }
        }

        moving.Bounds = new Bounds(moving.Bounds.Center + push, moving.Bounds.Extents);
    }

    private static Vector3 ContactPoint(in Bounds a, in Bounds b) =>
        (Vector3.Max(a.Min, b.Min) + Vector3.Min(a.Max, b.Max)) * 0.5f;

    private void Dispatch()
    {
        // Handlers may move, switch off or destroy objects; the events were fixed before any ran.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind == ContactKind.CollisionEnter)
            {
                SendBothSides(e.Kind, e.A, e.B, _toA.Set(e.B, e.Contact), _toB.Set(e.A, e.Contact));
            }
            else
            {
                SendBothSides(e.Kind, e.A, e.B, null, null);
            }
        }

        _events.Clear();
    }

    private void SendBothSides(ContactKind kind, Collider a, Collider b, Collision? toA, Collision? toB)
    {
        Send(kind, a, b, toA);
        Send(kind, b, a, toB);
    }

    private void Send(ContactKind kind, Collider self, Collider other, Collision? collision)
    {
        if (!self.IsAlive)
        {
            return;
        }

        var own = self.SceneObject;
        _host.SendContact(own, kind, other, collision);
        var body = self.AttachedBody;
        if (body is not null && body.IsAlive && body.SceneObject != own)
        {
            _host.SendContact(body.SceneObject, kind, other, collision);
        }
    }
}
