namespace Vintoska.Platform;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>A disabled component takes no steps; a disabled collider is not hit, a disabled renderer not drawn.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            UiSystem.HitShapeChanged();
            if (this is Behaviour b && Owner != null && Owner.IsLive && Owner.ActiveInHierarchy)
            {
                if (value) b.RaiseShown(); else b.RaiseHidden();
            }
        }
    }

    /// <summary>True once the owner has been destroyed.</summary>
    public bool IsDestroyed => Owner == null || Owner.IsDestroyed;

    /// <summary>Active and enabled, on a live object.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner != null && !Owner.IsDestroyed && !Owner.MarkedForDestroy && Owner.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    internal virtual void OnAttached() { }
    internal virtual void OnDetached() { }
}
