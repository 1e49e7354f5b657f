using System.Numerics;

namespace Overtake.Engine.Core;

/// <summary>An object of the loaded scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;

    internal SceneObject(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        Id = host.NextObjectId();
    }

    public GameHost Host { get; }

    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
    }

    private int _layer;

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The behaviours among <see cref="Components"/>, in the same order.</summary>
    internal List<Behaviour> Behaviours => _behaviours;

    /// <summary>
    /// The contact calls every behaviour of this object leaves empty (each has shown it), so the host sends them
    /// here no more; cleared when a behaviour is added. An object without behaviours soon has them all.
    /// </summary>
    internal Behaviour.Calls QuietCalls { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>False from the moment the object is destroyed (or its scene unloaded).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Survives scene loads (only meaningful on a root object).</summary>
    public bool LivesAcrossLoads { get; private set; }

    /// <summary>Its behaviours have had their destroy calls; the host may forget it.</summary>
    internal bool TornDown { get; set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void MarkLivesAcrossLoads() => Transform.Root.SceneObject.LivesAcrossLoads = true;

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{Name}'.");
        }

        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            _behaviours.Add(behaviour);
            QuietCalls = 0;
        }

        Host.HierarchyChanged();
        component.Attach(this);
        Host.OnComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object's component, or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>This object's component, or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int ci = 0; ci < Transform.ChildCount; ci++)
        {
            var child = Transform.GetChild(ci);
            var c = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (int ci = 0; ci < Transform.ChildCount; ci++)
        {
            var child = Transform.GetChild(ci);
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Shows or hides the object and, with it, its descendants.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive)
        {
            return;
        }

        bool was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyChanged(was);
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        bool now = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        if (now == wasActiveInHierarchy)
        {
            return;
        }

        PropagateActive(now);
        Host.OnActiveChanged(this, now);
    }

    private void PropagateActive(bool parentActive)
    {
        bool now = _activeSelf && parentActive;
        ActiveInHierarchy = now;
        for (int ci = 0; ci < Transform.ChildCount; ci++)
        {
            var child = Transform.GetChild(ci);
            // Children that are inactive themselves do not change state.
            if (child.SceneObject._activeSelf)
            {
                child.SceneObject.PropagateActive(now);
            }
            else
            {
                child.SceneObject.ActiveInHierarchy = false;
            }
        }
    }

    internal void MarkDestroyed() => IsAlive = false;

    internal void DetachComponents()
    {
        foreach (var c in _components)
        {
            c.Detach();
        }
    }

    public override string ToString() => $"{Name} (#{Id})";

    /// <summary>Convenience for builders: sets the local placement in one call.</summary>
    public SceneObject At(Vector3 localPosition, Vector3? eulerDegrees = null, Vector3? scale = null)
    {
        Transform.LocalPosition = localPosition;
        if (eulerDegrees is { } e)
        {
            Transform.LocalEulerAngles = e;
        }

        if (scale is { } s)
        {
            Transform.LocalScale = s;
        }

        return this;
    }
}
