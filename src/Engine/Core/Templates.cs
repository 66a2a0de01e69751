using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>
/// Templates by name: inactive object trees built once by code and instantiated by copying
/// (<see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>). A template can be registered built, or as a
/// builder that runs on first use.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, SceneObject> built = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<SceneObject>> builders = new(StringComparer.Ordinal);

    static Templates()
    {
        EngineReset.Register(Clear);
    }

    public static void Register(string name, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.IsTemplate)
        {
            throw new ArgumentException("a template must be made with SceneObject.CreateTemplate: " + root.Name, nameof(root));
        }

        Prepare(root);
        built[name] = root;
        builders.Remove(name);
    }

    /// <summary>Registers a builder; it runs once, the first time the template is asked for.</summary>
    public static void Register(string name, Func<SceneObject> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        built.Remove(name);
        builders[name] = builder;
    }

    public static bool Contains(string name) => built.ContainsKey(name) || builders.ContainsKey(name);

    public static IEnumerable<string> Names => built.Keys.Concat(builders.Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>The template's root, building it on first use; null when no such template is registered.</summary>
    public static SceneObject? Get(string name)
    {
        if (built.TryGetValue(name, out var root))
        {
            return root;
        }

        if (!builders.Remove(name, out var builder))
        {
            return null;
        }

        try
        {
            root = builder();
        }
        catch (Exception e)
        {
            Log.Exception(e, "building template '" + name + "'");
            return null;
        }

        Register(name, root);
        return root;
    }

    private static void Prepare(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is not Transform)
            {
                Cloner.Prepare(c.GetType());
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Prepare(child.SceneObject);
        }
    }

    private static void Clear()
    {
        built.Clear();
        builders.Clear();
    }
}
