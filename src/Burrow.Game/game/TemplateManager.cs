using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The cache of named resource templates: each is loaded once and kept until asked to drop it.</summary>
public sealed class TemplateManager : Component
{
    public static TemplateManager? instance;

    public readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    /// <summary>Where templates are loaded from; the shared resources when not set.</summary>
    public Resources? resources;

    Resources Source => resources ?? Resources.Shared;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The cached template of that name, loading and caching it when it exists; null when there is none.</summary>
    public Template? getTemplate(string name)
    {
        if (templates.TryGetValue(name, out var cached)) return cached;
        var t = LoadTemplate(name);
        if (t != null) templates[name] = t;
        return t;
    }

    /// <summary>Loads a template without the cache; null (and a log line) when there is no such resource.</summary>
    public Template? LoadTemplate(string name)
    {
        var t = Source.Load<Template>(name);
        if (t == null) Log.Warning("template not found: " + name);
        return t;
    }

    public void preloadTemplates(IEnumerable<string> names)
    {
        foreach (var n in names) getTemplate(n);
    }

    public void unloadTemplates(IEnumerable<string> names)
    {
        foreach (var n in names) templates.Remove(n);
    }

    public void clearCache() => templates.Clear();
}
