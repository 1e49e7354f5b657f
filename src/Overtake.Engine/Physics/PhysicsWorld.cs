using System.Numerics;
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

    // Every registered collider has a slot; _order lists the slots in the order the next step gathers them (the
    // order they were registered in, then each step's: its live colliders sorted along z, then the rest).
    private Collider?[] _slots = new Collider?[ExpectedColliders];
    private readonly List<int> _freeSlots = new();
    private int _slotsUsed;
    private int[] _order = new int[ExpectedColliders];
    private int[] _spareOrder = new int[ExpectedColliders];
    private int[] _offSlots = new int[ExpectedColliders];
    private int _orderCount;

    // This step's live colliders, sorted along z: plain values, so that sorting and sweeping copy no references.
    private Entry[] _live = new Entry[ExpectedColliders];
    private int _liveCount;

    // Sized for a busy run up front, so the first crowded moment does not grow them mid-run.
    private const int ExpectedColliders = 256;
    private const int ExpectedPairs = 256;
    private Event[] _events = new Event[ExpectedPairs];
    private int _eventCount;
    private readonly Collision _toA = new();
    private readonly Collision _toB = new();
    private PairTable _triggerPairs = new(ExpectedPairs);
    private PairTable _nextTriggerPairs = new(ExpectedPairs);
    private PairTable _solidPairs = new(ExpectedPairs);
    private PairTable _nextSolidPairs = new(ExpectedPairs);

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
    }

    public int ColliderCount => _orderCount;

    /// <summary>A live collider as a step sees it: its box and what the sweep compares, by value.</summary>
    private struct Entry
    {
        public Bounds Bounds;
        public float MinZ;
        public float MaxZ;
        public int Slot;
        public int ColliderId;

        // The attached body's id, 0 without one.
        public int BodyId;
        public int ObjectId;
        public bool IsTrigger;
        public bool Kinematic;
    }

    private struct Event
    {
        public ContactKind Kind;
        public int SlotA;
        public int SlotB;
        public Vector3 Contact;
    }

    internal void Register(Collider c)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots[^1];
            _freeSlots.RemoveAt(_freeSlots.Count - 1);
        }
        else
        {
            if (_slotsUsed == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }

            slot = _slotsUsed++;
        }

        _slots[slot] = c;
        c.PhysicsSlot = slot;
        if (_orderCount == _order.Length)
        {
            Array.Resize(ref _order, _order.Length * 2);
            _spareOrder = new int[_order.Length];
            _offSlots = new int[_order.Length];
        }

        _order[_orderCount++] = slot;
    }

    internal void Unregister(Collider c)
    {
        int slot = c.PhysicsSlot;
        if (slot < 0 || _slots[slot] != c)
        {
            return;
        }

        int at = Array.IndexOf(_order, slot, 0, _orderCount);
        Array.Copy(_order, at + 1, _order, at, _orderCount - at - 1);
        _orderCount--;
        _slots[slot] = null;
        _freeSlots.Add(slot);
        c.PhysicsSlot = -1;
    }

    /// <summary>The registered collider a pair or an event names, or null once it has gone.</summary>
    private Collider? At(int slot, int colliderId) => _slots[slot] is { } c && c.ColliderId == colliderId ? c : null;

    /// <summary>
    /// After a scene has gone: contact pairs with a collider of it are dropped (such a pair could only ever end
    /// without a word), and the collisions let go of the colliders they last held, so that nothing of the scene
    /// before stays reachable from the physics world.
    /// </summary>
    internal void ForgetDestroyed()
    {
        KeepLivePairs(ref _triggerPairs, ref _nextTriggerPairs);
        KeepLivePairs(ref _solidPairs, ref _nextSolidPairs);
        _liveCount = 0;
        _eventCount = 0;
        _toA.Forget();
        _toB.Forget();
    }

    // In the order they were found, as a step leaves them.
    private void KeepLivePairs(ref PairTable pairs, ref PairTable spare)
    {
        spare.Clear();
        for (int i = 0; i < pairs.Count; i++)
        {
            ref readonly var pair = ref pairs[i];
            if (At(pair.SlotA, pair.IdA) is { SceneObject.IsAlive: true } && At(pair.SlotB, pair.IdB) is { SceneObject.IsAlive: true })
            {
                spare.Append(pair);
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
        if (_live.Length < _orderCount)
        {
            _live = new Entry[_order.Length];
        }

        var order = _order;
        var slots = _slots;
        var live = _live;
        int count = _orderCount;
        int n = 0;
        int off = 0;
        bool offSeen = false;
        bool liveAfterOff = false;
        int version = _host.HierarchyVersion;
        for (int k = 0; k < count; k++)
        {
            int slot = order[k];
            var c = slots[slot]!;
            if (!c.IsLive)
            {
                offSeen = true;
                _offSlots[off++] = slot;
                continue;
            }

            liveAfterOff |= offSeen;

            // Every collider the game makes is a box: read it through its own type, without a call through the table.
            var b = c is BoxCollider box ? box.WorldBounds : c.WorldBounds;
            var body = c.AttachedBodyAt(version);
            ref var e = ref live[n++];
            e.Bounds = b;
            e.MinZ = b.Min.Z;
            e.MaxZ = b.Max.Z;
            e.Slot = slot;
            e.ColliderId = c.ColliderId;
            e.BodyId = body?.BodyId ?? 0;
            e.Kinematic = body is { IsKinematic: true };
            e.ObjectId = c.SceneObject.Id;
            e.IsTrigger = c.IsTrigger;
        }

        _liveCount = n;

        // Insertion sort: the order barely changes from step to step, so this is close to linear.
        bool moved = false;
        for (int i = 1; i < n; i++)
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
        var next = _spareOrder;
        for (int i = 0; i < n; i++)
        {
            next[i] = live[i].Slot;
        }

        Array.Copy(_offSlots, 0, next, n, off);
        (_order, _spareOrder) = (next, _order);
    }

    private void Sweep()
    {
        _nextTriggerPairs.Clear();
        _nextSolidPairs.Clear();
        _triggerPairs.Rewind();
        _solidPairs.Rewind();
        _eventCount = 0;
        int staying = 0;
        var live = _live.AsSpan(0, _liveCount);
        for (int i = 0; i < live.Length; i++)
        {
            // In place: a push-out below moves the pushed body's entries, so every read here is of the entry as it is.
            ref var a = ref live[i];
            for (int j = i + 1; j < live.Length && live[j].MinZ <= a.MaxZ; j++)
            {
                ref var b = ref live[j];

                // Two colliders without a body never touch: the cheap test first (the road's static pieces overlap a lot).
                if (a.BodyId == 0 && b.BodyId == 0)
                {
                    continue;
                }

                if (!a.Bounds.Intersects(b.Bounds))
                {
                    continue;
                }

                if ((a.BodyId != 0 && a.BodyId == b.BodyId) || a.ObjectId == b.ObjectId)
                {
                    continue;
                }

                var pair = a.ColliderId < b.ColliderId ? new Pair(a.Slot, a.ColliderId, b.Slot, b.ColliderId) : new Pair(b.Slot, b.ColliderId, a.Slot, a.ColliderId);
                if (a.IsTrigger || b.IsTrigger)
                {
                    _nextTriggerPairs.Append(pair);
                    bool stays = _triggerPairs.Contains(pair.Key);
                    staying += stays ? 1 : 0;
                    AddEvent(stays ? ContactKind.TriggerStay : ContactKind.TriggerEnter, pair, default);
                }
                else
                {
                    PushOut(ref a, ref b);
                    _nextSolidPairs.Append(pair);
                    if (!_solidPairs.Contains(pair.Key))
                    {
                        AddEvent(ContactKind.CollisionEnter, pair, ContactPoint(a.Bounds, b.Bounds));
                    }
                }
            }
        }

        // Every pair of the last step still touching (the usual case) leaves none to exit.
        if (staying != _triggerPairs.Count)
        {
            _nextTriggerPairs.Rewind();
            for (int i = 0; i < _triggerPairs.Count; i++)
            {
                // Unlike a collider moving away, one that is switched off or destroyed leaves without a word.
                ref readonly var pair = ref _triggerPairs[i];
                if (!_nextTriggerPairs.Contains(pair.Key) && At(pair.SlotA, pair.IdA) is { IsLive: true } && At(pair.SlotB, pair.IdB) is { IsLive: true })
                {
                    AddEvent(ContactKind.TriggerExit, pair, default);
                }
            }
        }

        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
        (_solidPairs, _nextSolidPairs) = (_nextSolidPairs, _solidPairs);
    }

    private void AddEvent(ContactKind kind, in Pair pair, Vector3 contact)
    {
        if (_eventCount == _events.Length)
        {
            Array.Resize(ref _events, _events.Length * 2);
        }

        ref var e = ref _events[_eventCount++];
        e.Kind = kind;
        e.SlotA = pair.SlotA;
        e.SlotB = pair.SlotB;
        e.Contact = contact;
    }

    /// <summary>Holds a dynamic body out of a static solid collider along the axis of least penetration.</summary>
    private void PushOut(ref Entry a, ref Entry b)
    {
        if (a.BodyId != 0 && !a.Kinematic && b.BodyId == 0)
        {
            Separate(ref a, ref b);
        }
        else if (b.BodyId != 0 && !b.Kinematic && a.BodyId == 0)
        {
            Separate(ref b, ref a);
        }
    }

    private void Separate(ref readonly Entry moving, ref readonly Entry fixedEntry)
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

        var bodyTransform = _slots[moving.Slot]!.AttachedBody!.Transform;
        bodyTransform.Position += push;

        // Keep this step's boxes of the moved body in step with it (the moving entry is one of them).
        var live = _live;
        int body = moving.BodyId;
        for (int k = 0; k < _liveCount; k++)
        {
            ref var e = ref live[k];
            if (e.BodyId == body)
            {
                e.Bounds = new Bounds(e.Bounds.Center + push, e.Bounds.Extents);
                e.MinZ += push.Z;
                e.MaxZ += push.Z;
            }
        }
    }

    private static Vector3 ContactPoint(in Bounds a, in Bounds b) =>
        (Vector3.Max(a.Min, b.Min) + Vector3.Min(a.Max, b.Max)) * 0.5f;

    private void Dispatch()
    {
        // Handlers may move, switch off or destroy objects; the events were fixed before any ran. No collider
        // leaves its slot before the frame's end, so the slots the events name still hold their colliders.
        for (int i = 0; i < _eventCount; i++)
        {
            var e = _events[i];
            var a = _slots[e.SlotA]!;
            var b = _slots[e.SlotB]!;
            if (e.Kind == ContactKind.CollisionEnter)
            {
                SendBothSides(e.Kind, a, b, _toA.Set(b, e.Contact), _toB.Set(a, e.Contact));
            }
            else
            {
                SendBothSides(e.Kind, a, b, null, null);
            }
        }

        _eventCount = 0;
    }

    private void SendBothSides(ContactKind kind, Collider a, Collider b, Collision? toA, Collision? toB)
    {
        var call = kind switch
        {
            ContactKind.TriggerEnter => Behaviour.Calls.TriggerEnter,
            ContactKind.TriggerStay => Behaviour.Calls.TriggerStay,
            ContactKind.TriggerExit => Behaviour.Calls.TriggerExit,
            _ => Behaviour.Calls.CollisionEnter,
        };

        Send(kind, call, a, b, toA);
        Send(kind, call, b, a, toB);
    }

    private void Send(ContactKind kind, Behaviour.Calls call, Collider self, Collider other, Collision? collision)
    {
        if (!self.IsAlive)
        {
            return;
        }

        // An object none of whose behaviours hears this call is passed over here, without a call into the host.
        var own = self.SceneObject;
        if ((own.QuietCalls & call) == 0)
        {
            _host.SendContact(own, kind, call, other, collision);
        }

        // Read after the handlers above: they may have moved the collider to another body.
        var body = self.AttachedBodyAt(_host.HierarchyVersion);
        if (body is not null && body.IsAlive && body.SceneObject != own && (body.SceneObject.QuietCalls & call) == 0)
        {
            _host.SendContact(body.SceneObject, kind, call, other, collision);
        }
    }

    /// <summary>Two touching colliders, the one with the lower id first, by slot and id.</summary>
    private readonly struct Pair(int slotA, int idA, int slotB, int idB)
    {
        public readonly int SlotA = slotA;
        public readonly int IdA = idA;
        public readonly int SlotB = slotB;
        public readonly int IdB = idB;

        public ulong Key => ((ulong)(uint)IdA << 32) | (uint)IdB;
    }

    /// <summary>
    /// The pairs one step found touching, in the order it found them. The step after asks for them in much the
    /// same order, so a lookup first tries the pair after the one found last; only when that is not it does the
    /// table index its pairs by key (open addressing; emptied by moving on to a new generation, not by clearing).
    /// </summary>
    private sealed class PairTable
    {
        private Pair[] _pairs;
        private ulong[] _index = [];
        private uint _generation = 1;
        private int _mask;
        private int _shift;
        private bool _indexed;
        private int _cursor;

        public PairTable(int capacity)
        {
            _pairs = new Pair[capacity];
            NewIndex(capacity * 2);
        }

        public int Count { get; private set; }

        public ref readonly Pair this[int i] => ref _pairs[i];

        public void Clear()
        {
            Count = 0;
            _cursor = 0;
            _indexed = false;
            NextGeneration();
        }

        /// <summary>Lookups start again from the first pair.</summary>
        public void Rewind() => _cursor = 0;

        /// <summary>
        /// Adds a pair not in the table yet: a step meets each pair of its live colliders once (each collider has
        /// one entry and the sweep visits each two entries once), and a table kept from one holds each pair once.
        /// </summary>
        public void Append(in Pair pair)
        {
            if (Count == _pairs.Length)
            {
                Array.Resize(ref _pairs, _pairs.Length * 2);
            }

            _pairs[Count++] = pair;
            if (_indexed)
            {
                if (Count * 2 > _index.Length)
                {
                    Index();
                }
                else
                {
                    Insert(pair.Key, Count - 1);
                }
            }
        }

        public bool Contains(ulong key)
        {
            int at = _cursor;
            if (at < Count && _pairs[at].Key == key)
            {
                _cursor = at + 1;
                return true;
            }

            if (!_indexed)
            {
                Index();
            }

            int found = Find(key);
            if (found < 0)
            {
                return false;
            }

            _cursor = found + 1;
            return true;
        }

        private int Find(ulong key)
        {
            var index = _index;
            ulong generation = (ulong)_generation << 32;
            for (int h = Hash(key); ; h = (h + 1) & _mask)
            {
                ulong cell = index[h];
                if ((cell & 0xFFFF_FFFF_0000_0000) != generation)
                {
                    return -1;
                }

                int at = (int)(uint)cell;
                if (_pairs[at].Key == key)
                {
                    return at;
                }
            }
        }

        // Every pair into the index, in a new generation (a larger index when the pairs outgrew it).
        private void Index()
        {
            if (Count * 2 > _index.Length)
            {
                int size = _index.Length;
                while (size < Count * 2)
                {
                    size *= 2;
                }

                NewIndex(size);
            }
            else
            {
                NextGeneration();
            }

            for (int i = 0; i < Count; i++)
            {
                Insert(_pairs[i].Key, i);
            }

            _indexed = true;
        }

        private void Insert(ulong key, int at)
        {
            ulong generation = (ulong)_generation << 32;
            int h = Hash(key);
            while ((_index[h] & 0xFFFF_FFFF_0000_0000) == generation)
            {
                h = (h + 1) & _mask;
            }

            _index[h] = generation | (uint)at;
        }

        private int Hash(ulong key) => (int)((key * 0x9E37_79B9_7F4A_7C15) >> _shift);

        private void NextGeneration()
        {
            if (++_generation == 0)
            {
                Array.Clear(_index);
                _generation = 1;
            }
        }

        private void NewIndex(int size)
        {
            _index = new ulong[size];
            _mask = size - 1;
            _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
            _generation = 1;
        }
    }
}
