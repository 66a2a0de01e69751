namespace Quillmoor.Engine;

/// <summary>A piece of a scene object. Every object has a <see cref="Transform"/>; other components are added to it.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    internal void Attach(SceneObject obj) => owner = obj;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once on the copy after all fields of a template instance have been copied and remapped.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map)
    {
    }

    /// <summary>Engine components hook activation changes here (renderers, bodies register with their systems).</summary>
    internal virtual void ActiveChanged(bool nowActive)
    {
    }

    internal virtual void DestroyNow()
    {
        if (destroyed)
        {
            return;
        }

        if (this is Transform)
        {
            Diagnostics.Log.Error("a transform cannot be destroyed on its own: destroy its object (" + Name + ")");
            return;
        }

        SceneObject.RemoveComponent(this);
    }
}
