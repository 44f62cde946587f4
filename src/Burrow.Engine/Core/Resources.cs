namespace Burrow.Engine;

/// <summary>
/// A named factory that builds an object tree with its components, colliders, meshes and
/// materials. Materials the factory captures once are shared by every instance.
/// </summary>
public sealed class Template(string name, Func<Scene, Transform?, SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(Scene scene, Transform? parent = null)
    {
        var root = build(scene, parent);
        if (parent != null && root.Transform.Parent != parent) root.Transform.SetParent(parent, worldPositionStays: false);
        return root;
    }
}

/// <summary>
/// The named resources of the game: templates, textures, pictures, sounds and data assets, each
/// registered by name as a loader that runs on first use. A missing name gives null and one log line.
/// </summary>
public sealed class Resources
{
    readonly Dictionary<string, Func<object?>> loaders = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    /// <summary>The resources the game uses when no scene is given.</summary>
    public static Resources Shared { get; set; } = new();

    public void Register(string name, Func<object?> loader)
    {
        loaders[name] = loader;
        loaded.Remove(name);
    }

    public void RegisterTemplate(string name, Func<Scene, Transform?, SceneObject> build) =>
        Register(name, () => new Template(name, build));

    public void Add(string name, object value)
    {
        loaders[name] = () => value;
        loaded[name] = value;
    }

    public bool Contains(string name) => loaders.ContainsKey(name);

    public IEnumerable<string> Names => loaders.Keys;

    /// <summary>Loads (once) and returns the resource of that name and type, or null.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (loaded.TryGetValue(name, out var v)) return v as T;
        if (!loaders.TryGetValue(name, out var loader)) return null;
        object? value;
        try { value = loader(); }
        catch (Exception e)
        {
            Log.Error($"resource {name} failed to load: {e.Message}");
            return null;
        }
        if (value == null) return null;
        loaded[name] = value;
        return value as T;
    }

    /// <summary>Drops a loaded value so the next load runs the loader again.</summary>
    public void Unload(string name) => loaded.Remove(name);
}
