using System.Numerics;
using System.Runtime.CompilerServices;

namespace Overtake.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
/// <remarks>
/// The world placement is kept once worked out, until this transform or an ancestor changes: an object read many
/// times a frame (by physics, the camera, the spawners) costs one composition up its parents, not one a read.
/// What is kept is exactly what the composition gives, so a cached read and a fresh one agree to the bit.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world placement, valid while _worldDirty is false. A dirty transform's descendants are all dirty too
    // (a clean one was worked out from clean parents), so marking stops at the first dirty one it meets.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;
    private bool _worldDirty = true;
    private int _worldStamp;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _worldPosition;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (no skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return _worldScale;
        }
    }

    /// <summary>Changes whenever the world placement is worked out anew: equal stamps, equal placement.</summary>
    internal int WorldStamp
    {
        get
        {
            UpdateWorld();
            return _worldStamp;
        }
    }

    // The check is inlined into every world read; the composition is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void UpdateWorld()
    {
        if (_worldDirty)
        {
            ComposeWorld();
        }
    }

    private void ComposeWorld()
    {
        var parent = Parent;
        if (parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            parent.UpdateWorld();

            // Scale, then rotate, then move: the parent's placement applied to this one's local values.
            _worldPosition = parent._worldPosition + Vector3.Transform(_localPosition * parent._worldScale, parent._worldRotation);
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _worldScale = parent._worldScale * _localScale;
        }

        _worldStamp++;
        _worldDirty = false;
    }

    private void MarkWorldDirty()
    {
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkWorldDirty();
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(local.X, scale.X), Div(local.Y, scale.Y), Div(local.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>World matrix (scale, rotate, translate) for renderers.</summary>
    public Matrix4x4 LocalToWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        return Parent is null ? local : local * Parent.LocalToWorld();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves along the object's own axes.</summary>
    public void TranslateLocal(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    /// <summary>Moves along the world's axes.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Turns about the object's own axes by Euler degrees (z, then x, then y).</summary>
    public void RotateLocal(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Turns about one of the object's own axes.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    /// <summary>Turns about a world axis through a world point, moving and rotating the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Makes this transform a child of <paramref name="parent"/>, keeping its world placement if asked.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkWorldDirty();
        SceneObject.Host.HierarchyChanged();
        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            Position = worldPos;
            Rotation = worldRot;
        }

        SceneObject.OnHierarchyChanged(wasActive);
    }

    internal void DetachAll()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkWorldDirty();
        SceneObject.Host.HierarchyChanged();
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
