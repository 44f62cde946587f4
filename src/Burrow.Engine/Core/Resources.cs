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
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly HashSet<string> missing = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Loads (once) and returns the resource of that name and type, or null. A picture answers both as
    /// a <see cref="Texture"/> and as a <see cref="Sprite"/> (one sprite per texture, made on demand).
    /// A name that is not registered is logged once and gives null.
    /// </summary>
    public T? Load<T>(string name) where T : class
    {
        if (!loaded.TryGetValue(name, out var v))
        {
            if (!loaders.TryGetValue(name, out var loader))
            {
                lock (missing)
                    if (missing.Add(name)) Log.Warning($"resource {name} not found");
                return null;
            }
            object? value;
            try { value = loader(); }
            catch (Exception e)
            {
                Log.Error($"resource {name} failed to load: {e.Message}");
                return null;
            }
            if (value == null) return null;
            loaded[name] = value;
            v = value;
        }
        if (v is T typed) return typed;
        if (typeof(T) == typeof(Texture) && v is Sprite sp) return sp.Texture as T;
        if (typeof(T) == typeof(Sprite) && v is Texture tex)
        {
            if (!sprites.TryGetValue(name, out var made) || made.Texture != tex) sprites[name] = made = new Sprite(name, tex);
            return made as T;
        }
        return null;
    }

    /// <summary>Drops a loaded value so the next load runs the loader again.</summary>
    public void Unload(string name) => loaded.Remove(name);
}
