using System.Runtime.CompilerServices;

namespace Overtake.Engine.Core;

/// <summary>Anything attached to a scene object: behaviours, colliders, renderers, widgets.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    // The message is built out of line, so that this read stays small enough to be inlined wherever a component
    // reaches its object (every transform, host and liveness read of every behaviour and collider, each frame).
    public SceneObject SceneObject => _sceneObject ?? NotAttached();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() =>
        throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public GameHost Host => SceneObject.Host;

    /// <summary>False once the owning object has been destroyed.</summary>
    public bool IsAlive => _sceneObject is { IsAlive: true };

    public string Name => SceneObject.Name;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        OnAttached(owner.Host);
    }

    internal void Detach() => OnDetached(SceneObject.Host);

    /// <summary>Lets engine components register with the host's systems (physics, rendering, audio).</summary>
    private protected virtual void OnAttached(GameHost host)
    {
    }

    private protected virtual void OnDetached(GameHost host)
    {
    }

    /// <summary>Called when the owning object becomes active or inactive in the hierarchy.</summary>
    private protected virtual void OnActiveChanged(bool active)
    {
    }

    internal void NotifyActiveChanged(bool active) => OnActiveChanged(active);
}
