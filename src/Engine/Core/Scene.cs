using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => roots.IndexOf(obj);

    public override string ToString() => Name;
}

/// <summary>
/// The host's scenes: the active scene, the scene of objects kept across loads, the builders registered by
/// name and single-mode loading. A load asked for during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneRegistry
{
    public const string PersistentSceneName = "KeptAcrossLoads";

    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;

    internal SceneRegistry()
    {
        ActiveScene = new Scene("Untitled");
        Persistent = new Scene(PersistentSceneName);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a new scene has been built and made active: (previous, active).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Asks for a scene to replace the active one at the end of this frame. False for an unknown name.</summary>
    public bool LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return false;
        }

        pendingLoad = name;
        return true;
    }

    /// <summary>Replaces the active scene now: its objects are destroyed (except those kept), the new one is built.</summary>
    public void LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }

        pendingLoad = null;
        var previous = ActiveScene;
        var oldRoots = previous.Roots.ToArray();
        foreach (var root in oldRoots)
        {
            root.DestroyNow();
        }

        previous.IsLoaded = false;
        var next = new Scene(name);
        ActiveScene = next;
        try
        {
            build(next);
        }
        catch (Exception e)
        {
            Log.Exception(e, "building scene '" + name + "'");
        }

        ActiveSceneChanged?.Invoke(previous, next);
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            LoadSceneNow(name);
        }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.IsTemplate || ReferenceEquals(root.Scene, Persistent))
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.AdoptScene(Persistent, false);
        Persistent.AddRoot(root);
    }

    internal SceneObject? FindObject(string name)
    {
        return Search(ActiveScene) ?? Search(Persistent);

        SceneObject? Search(Scene scene)
        {
            foreach (var root in scene.Roots)
            {
                var found = Walk(root);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }

        SceneObject? Walk(SceneObject obj)
        {
            if (!obj.ActiveInHierarchy)
            {
                return null;
            }

            if (obj.Name == name)
            {
                return obj;
            }

            foreach (var child in obj.Transform.Children)
            {
                var found = Walk(child.SceneObject);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var scene in new[] { ActiveScene, Persistent })
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal void DestroyAll()
    {
        foreach (var root in ActiveScene.Roots.ToArray())
        {
            root.DestroyNow();
        }

        foreach (var root in Persistent.Roots.ToArray())
        {
            root.DestroyNow();
        }
    }
}

/// <summary>Static access to the current host's scenes.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => GameHost.Current.Scenes.ActiveScene;

    public static void Register(string name, Action<Scene> build) => GameHost.Current.Scenes.Register(name, build);

    public static bool LoadScene(string name) => GameHost.Current.Scenes.LoadScene(name);

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => GameHost.Current.Scenes.ActiveSceneChanged += value;
        remove => GameHost.Current.Scenes.ActiveSceneChanged -= value;
    }
}
