using System.Text.Json;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>One colour theme of the board: sand tint and texture, sky gradient, light and frame.</summary>
public sealed class Theme
{
    public string title = "";
    public int index;
    public Color sandColor = new(1, 1, 1, 1);
    public Color backgroundColor1 = Color.FromBytes(177, 221, 254);
    public Color backgroundColor2 = Color.FromBytes(177, 221, 254);
    public Color lightColor = Color.FromBytes(254, 251, 226);
    /// <summary>Sand texture, loaded as "Sand/" + path.</summary>
    public string path = "";
    /// <summary>Stage illustration, loaded as "Stage/" + illPath.</summary>
    public string illPath = "";
    public Color frameColor = Color.FromBytes(116, 82, 49);
}

/// <summary>All themes of the game, in the order stages refer to them.</summary>
public sealed class ThemePack
{
    /// <summary>The resource name the pack is loaded under.</summary>
    public const string ResourceName = "ThemePack";
    /// <summary>File beside the program the resource reads.</summary>
    public const string FileName = "ThemePack.json";
    /// <summary>Where the pack's source lives in the project.</summary>
    public const string ProjectPath = "content/themes.json";

    public string title = "";
    public List<Theme> themeList = new();

    /// <summary>The theme used when no pack could be loaded: the record defaults, plain sand.</summary>
    public static Theme BuiltInTheme() => new() { title = "Default", index = 0 };

    /// <summary>Registers the loader that reads the pack file beside the program, unless a pack is registered already.</summary>
    public static void Register(Resources resources)
    {
        if (resources.Contains(ResourceName)) return;
        resources.Register(ResourceName, () =>
        {
            string file = Path.Combine(Application.ContentPath, FileName);
            if (!File.Exists(file)) return null;
            var problems = new List<string>();
            var pack = FromJson(File.ReadAllText(file), problems);
            foreach (var p in problems) Log.Warning(FileName + ": " + p);
            return pack;
        });
    }

    /// <summary>
    /// Reads a pack: { "title", "themeList": [ { "title", "sandColor": "#RRGGBB", …, "path", "illPath" } ] }.
    /// Colours are "#RRGGBB" or "#RRGGBBAA". A field that does not read keeps the theme default and
    /// is noted. Null when the text is not a JSON object.
    /// </summary>
    public static ThemePack? FromJson(string text, List<string>? problems = null)
    {
        using var doc = JsonFields.Parse(text, problems);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems?.Add("expected a JSON object, found " + JsonFields.Describe(root));
            return null;
        }
        var pack = new ThemePack();
        if (root.TryGetProperty("title", out var t)) JsonFields.ReadString(t, "title", ref pack.title, problems);
        if (root.TryGetProperty("themeList", out var list) && JsonFields.IsArray(list, "themeList", problems))
        {
            foreach (var e in list.EnumerateArray())
            {
                string path = "themeList[" + pack.themeList.Count + "]";
                var theme = new Theme { index = pack.themeList.Count };
                pack.themeList.Add(theme);
                if (e.ValueKind != JsonValueKind.Object)
                {
                    JsonFields.Problem(problems, path, "expected an object, found " + JsonFields.Describe(e));
                    continue;
                }
                foreach (var p in e.EnumerateObject())
                {
                    string fp = path + "." + p.Name;
                    switch (p.Name)
                    {
                        case "title": JsonFields.ReadString(p.Value, fp, ref theme.title, problems); break;
                        case "path": JsonFields.ReadString(p.Value, fp, ref theme.path, problems); break;
                        case "illPath": JsonFields.ReadString(p.Value, fp, ref theme.illPath, problems); break;
                        case "sandColor": ReadColor(p.Value, fp, ref theme.sandColor, problems); break;
                        case "backgroundColor1": ReadColor(p.Value, fp, ref theme.backgroundColor1, problems); break;
                        case "backgroundColor2": ReadColor(p.Value, fp, ref theme.backgroundColor2, problems); break;
                        case "lightColor": ReadColor(p.Value, fp, ref theme.lightColor, problems); break;
                        case "frameColor": ReadColor(p.Value, fp, ref theme.frameColor, problems); break;
                        default: JsonFields.Problem(problems, fp, "unknown field"); break;
                    }
                }
            }
        }
        return pack;
    }

    static void ReadColor(JsonElement e, string path, ref Color field, List<string>? problems)
    {
        Color? c = e.ValueKind == JsonValueKind.String ? Color.FromHex(e.GetString() ?? "") : null;
        if (c is Color value) field = value;
        else JsonFields.Problem(problems, path, "expected a colour \"#RRGGBB\", found " + JsonFields.Describe(e));
    }
}
