using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>
/// An object in a scene: a name, an active switch, a layer, a transform in the object tree and a list of
/// components. Objects made under a template root belong to the template and never run callbacks.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string name;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private bool isTemplate;
    private bool destroying;
    private bool queuedForDestroy;
    internal readonly List<Component> components = new(4);

    /// <summary>Creates an active object at the root of the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is null)
        {
            Scene = GameHost.Current.Scenes.ActiveScene;
            Scene.AddRoot(this);
            activeInHierarchy = true;
        }
        else
        {
            isTemplate = parent.SceneObject.isTemplate;
            Scene = parent.SceneObject.Scene;
            parent.AddChildUnchecked(Transform);
            activeInHierarchy = parent.SceneObject.activeInHierarchy;
        }
    }

    private SceneObject(string name, bool template, Scene? scene)
    {
        this.name = name;
        isTemplate = template;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    /// <summary>Creates the root of a template: a tree that is never active and is instantiated by copying.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true, scene: null);

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in (null for templates).</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => isTemplate;

    /// <summary>The object's own switch.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its parents are active and it lives in a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>0..31; used by cameras and physics.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = string.Empty;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed)
        {
            return;
        }

        var was = activeInHierarchy;
        activeSelf = value;
        RefreshActive(was);
    }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.SetLayerRecursively(layer);
        }
    }

    /// <summary>Keeps this object's tree alive when another scene is loaded in single mode.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = Transform.Root.SceneObject;
        if (!ReferenceEquals(root, this))
        {
            Log.Warning("only a root object can be kept across scene loads; keeping the root of '" + name + "'");
        }

        GameHost.Current.Scenes.MoveToPersistent(root);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(global::Quillmoor.Engine.Transform) || type.IsAbstract)
        {
            throw new ArgumentException("not a component type that can be added: " + type.Name, nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (destroyed)
        {
            throw new InvalidOperationException("cannot add a component to the destroyed object '" + name + "'");
        }

        if (component is global::Quillmoor.Engine.Transform)
        {
            throw new InvalidOperationException("an object has exactly one transform");
        }

        component.Attach(this);
        components.Add(component);
        if (activeInHierarchy)
        {
            component.ActiveChanged(true);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this object or a descendant, depth first; inactive objects only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate)
        {
            return null;
        }

        if (!includeInactive && isTemplate && !activeSelf)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, includeInactive, results);

        static void Collect(SceneObject obj, bool includeInactive, List<T> results)
        {
            if (!includeInactive && !obj.activeSelf)
            {
                return;
            }

            foreach (var c in obj.components)
            {
                if (c is T t && !c.destroyed)
                {
                    results.Add(t);
                }
            }

            for (var i = 0; i < obj.Transform.ChildCount; i++)
            {
                var child = obj.Transform.GetChild(i);
                Collect(child.SceneObject, includeInactive, results);
            }
        }
    }

    /// <summary>The first component of type T on this object or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.activeSelf)
            {
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // ----- finding -----

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => GameHost.Current.Scenes.FindObject(name);

    /// <summary>The first live component of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        GameHost.Current.Scenes.FindComponent<T>(includeInactive);

    // ----- templates and instances -----

    /// <summary>Copies an object tree (a template or a live object): fields copied, references inside the tree remapped, assets shared.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, position, rotation);

    /// <summary>Instantiates and returns the copy of a component of the original's tree.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        Cloner.Clone(original.SceneObject, parent, null, null, map);
        return map.Remap(original);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        Cloner.Clone(original.SceneObject, parent, position, rotation, map);
        return map.Remap(original);
    }

    /// <summary>Creates an instance of a registered template by name; null (and an error) when there is none.</summary>
    public static SceneObject? Instantiate(string templateName, Transform? parent = null)
    {
        var template = Templates.Get(templateName);
        if (template is null)
        {
            Log.Error("no template named '" + templateName + "'");
            return null;
        }

        return Instantiate(template, parent);
    }

    internal SceneObject CreateCloneShell(bool asTemplate) =>
        new(name, asTemplate, null) { activeSelf = activeSelf, Layer = Layer, Tag = Tag };

    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    // ----- activation -----

    internal void AdoptScene(Scene? scene, bool template)
    {
        Scene = scene;
        isTemplate = template;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.AdoptScene(scene, template);
        }
    }

    /// <summary>Recomputes the hierarchy flag after a change and runs the callbacks of every object whose flag changed.</summary>
    internal void RefreshActive(bool wasActive)
    {
        var now = ComputeActive();
        if (now != wasActive)
        {
            Propagate(now);
        }
        else if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
        }
    }

    private bool ComputeActive()
    {
        if (!activeSelf || isTemplate || destroying || Scene is null)
        {
            return false;
        }

        var p = Transform.Parent;
        return p is null || p.SceneObject.activeInHierarchy;
    }

    private void Propagate(bool now)
    {
        if (activeInHierarchy == now)
        {
            return;
        }

        activeInHierarchy = now;
        // Activation runs parent before children; deactivation too, like enabling does.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed)
            {
                c.ActiveChanged(now);
            }

            if (destroyed)
            {
                return;
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var childNow = now && child.activeSelf;
            if (child.activeInHierarchy != childNow)
            {
                child.Propagate(childNow);
            }
        }
    }

    /// <summary>Activates a freshly built clone: awakens its tree in order.</summary>
    internal void ActivateAfterClone()
    {
        activeInHierarchy = false;
        if (ComputeActive())
        {
            Propagate(true);
        }
    }

    // ----- destruction -----

    internal bool QueuedForDestroy
    {
        get => queuedForDestroy;
        set => queuedForDestroy = value;
    }

    internal void DestroyNow()
    {
        if (destroyed || destroying)
        {
            return;
        }

        // Disable the whole tree first (OnDisable top-down), then destroy bottom-up.
        destroying = true;
        if (activeInHierarchy)
        {
            Propagate(false);
        }

        DestroyTree(this);
        if (Transform.Parent is null)
        {
            Scene?.RemoveRoot(this);
        }
        else
        {
            Transform.DetachFromParent();
        }
    }

    private static void DestroyTree(SceneObject obj)
    {
        obj.destroying = true;
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroyTree(children[i].SceneObject);
        }

        for (var i = 0; i < obj.components.Count; i++)
        {
            var c = obj.components[i];
            if (c is Behaviour b)
            {
                b.RunDestroyCallbacks();
            }
            else if (c is not global::Quillmoor.Engine.Transform)
            {
                c.ActiveChanged(false);
            }
        }

        foreach (var c in obj.components)
        {
            c.destroyed = true;
        }

        obj.destroyed = true;
    }

    internal void RemoveComponent(Component component)
    {
        if (component is Behaviour b)
        {
            b.RunDestroyCallbacks();
        }
        else if (activeInHierarchy)
        {
            component.ActiveChanged(false);
        }

        component.destroyed = true;
        components.Remove(component);
    }
}
