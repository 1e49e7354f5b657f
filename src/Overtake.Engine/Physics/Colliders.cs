using System.Numerics;
using System.Runtime.CompilerServices;
using Overtake.Engine.Core;

namespace Overtake.Engine.Physics;

/// <summary>A shape that takes part in contacts. Triggers report overlaps; solid colliders collide.</summary>
public abstract class Collider : Component
{
    private static int s_nextId;

    internal int ColliderId { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>Where the physics world keeps it while registered, else -1.</summary>
    internal int PhysicsSlot { get; set; } = -1;

    public bool IsTrigger { get; set; }

    public bool Enabled { get; set; } = true;

    private Body? _body;
    private int _bodyVersion = -1;

    /// <summary>The body this collider belongs to: the nearest one on its object or an ancestor.</summary>
    public Body? AttachedBody => AttachedBodyAt(SceneObject.Host.HierarchyVersion);

    /// <summary>The attached body, given the host's hierarchy version (read once for a whole step).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Body? AttachedBodyAt(int hierarchyVersion) =>
        // Looked up again only after a change of parents or components anywhere.
        hierarchyVersion == _bodyVersion ? _body : FindBody(hierarchyVersion);

    private Body? FindBody(int version)
    {
        _body = SceneObject.GetComponentInParent<Body>();
        _bodyVersion = version;
        return _body;
    }

    public abstract Bounds WorldBounds { get; }

    /// <summary>Takes part in contacts this step.</summary>
    public bool IsLive
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Enabled && IsAlive && SceneObject.ActiveInHierarchy;
    }

    private protected override void OnAttached(GameHost host) => host.Physics.Register(this);

    private protected override void OnDetached(GameHost host) => host.Physics.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private Bounds _bounds;

    // The transform's world stamp the box was worked out for; 0 is never a stamp.
    private int _boundsStamp;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            _boundsStamp = 0;
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            _boundsStamp = 0;
        }
    }

    /// <summary>The world box, worked out again only when the transform's world placement has changed.</summary>
    public override Bounds WorldBounds
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var transform = Transform;
            int stamp = transform.WorldStamp;
            if (stamp != _boundsStamp)
            {
                Recompute(transform, stamp);
            }

            return _bounds;
        }
    }

    private void Recompute(Transform transform, int stamp)
    {
        _bounds = Bounds.OfLocalBox(transform, _center, _size);
        _boundsStamp = stamp;
    }
}

/// <summary>
/// Marks an object as a physical body that gathers the colliders on it and its children. A dynamic body
/// is pushed out of static solid colliders; a kinematic one is moved only by code.
/// </summary>
public sealed class Body : Component
{
    private static int s_nextId;

    /// <summary>Never 0, which stands for no body.</summary>
    internal int BodyId { get; } = Interlocked.Increment(ref s_nextId);

    public bool IsKinematic { get; set; }
}

/// <summary>
/// What a behaviour learns when its object starts to touch another solid body. The host reuses these:
/// read what you need during the callback, do not keep the object.
/// </summary>
public sealed class Collision
{
    private readonly Vector3[] _contacts = new Vector3[1];

    internal Collision()
    {
        Collider = null!;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other collider's body, if it has one.</summary>
    public Body? Body { get; private set; }

    /// <summary>The other body's object, or the other collider's object when it has no body.</summary>
    public SceneObject SceneObject => Body?.SceneObject ?? Collider.SceneObject;

    public IReadOnlyList<Vector3> Contacts => _contacts;

    public Vector3 FirstContact => _contacts[0];

    internal void Forget()
    {
        Collider = null!;
        Body = null;
    }

    internal Collision Set(Collider other, Vector3 contact)
    {
        Collider = other;
        Body = other.AttachedBody;
        _contacts[0] = contact;
        return this;
    }
}

internal enum ContactKind
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
}
