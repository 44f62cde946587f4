using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Burrow.Game;

public enum BallColor { Green = 0, Yellow = 1, Blue = 2 }

/// <summary>Kinds of obstacle; the name is also the name of the template the build instantiates.</summary>
public enum ObstacleType
{
    Wall = 0, Box = 1, IronBall = 2, Board = 3, Trapdoor = 4, Peg = 5, CutHole = 6, Bomb = 7, Star = 8,
    HeavyButton = 9, Logo_tov = 10, Logo_rel = 11, SeeSaw = 12, Turbine = 13, Bumper = 14, Cross = 15,
    StoneBox = 16, ArcWall = 17, PowerUp = 18, Coin = 19,
}

public enum PowerType { Bomb = 0, Large = 1, Small = 2, Gravity = 3 }

/// <summary>One ball and its basket.</summary>
public sealed class BallItem
{
    public BallColor ballColor;
    public Vector2 startPos;
    public Vector2 basketPos;
    /// <summary>Run-time state: a ball of the right colour has entered this basket.</summary>
    public bool isFull;
}

/// <summary>One obstacle of a level; fields start at the values of a newly made obstacle.</summary>
public sealed class Obstacle
{
    public ObstacleType type = ObstacleType.Wall;
    public Vector2 pos = new(20, 20);
    public PowerType power = PowerType.Bomb;
    public float length = 6;
    public float mass = 5;
    public float time = 6;
    public float rotation;
    public float radius = 3;
    public float offset;
    public float _ballRadius;
    public float _height;

    public Obstacle() { }

    /// <summary>A copy one mask row lower, taking only the kind, size and rotation of the template.</summary>
    public Obstacle(Obstacle template)
    {
        pos = new Vector2(template.pos.X, template.pos.Y - 8);
        type = template.type;
        _height = template.height;
        length = template.length;
        rotation = template.rotation;
    }

    /// <summary>Height of boxes and cut holes: the stored height, else the length (a cut hole keeps 0).</summary>
    public float height
    {
        get => _height != 0 || type == ObstacleType.CutHole ? _height : length;
        set => _height = value;
    }

    /// <summary>Radius of an iron ball or bomb: the stored radius, else the kind's default.</summary>
    public float ballRadius
    {
        get
        {
            if (_ballRadius != 0) return _ballRadius;
            return type switch
            {
                ObstacleType.IronBall => 2.1f,
                ObstacleType.Bomb => 2.5f,
                _ => 0f,
            };
        }
        set => _ballRadius = value;
    }
}

/// <summary>The content of one level: balls with their baskets, obstacles and the soil mask.</summary>
public sealed class LevelData
{
    /// <summary>Largest number of mask rows a level may add above the standard rows.</summary>
    public const int MaxExtraRows = 10;

    public List<BallItem> ballItems = new();
    public List<Obstacle> obstacles = new();
    public List<bool> soilItems = new();
    public int extraRows;
    public int level_id;
    public int difficulty;
    public bool bannerAd;
    public bool discreteBalls;
    public string creator = "";

    /// <summary>An empty record as the reader fills it: absent lists stay empty.</summary>
    public LevelData() { }

    /// <summary>A new level: no balls, no obstacles, a full board of sand. Neither argument is stored.</summary>
    public LevelData(int levelId, int stageIndex)
    {
        creator = "";
        Reset();
    }

    public void Reset()
    {
        ballItems = new List<BallItem>();
        obstacles = new List<Obstacle>();
        extraRows = 0;
        soilItems = Enumerable.Repeat(true, GameGlobals.soilColumns * GameGlobals.soilRows).ToList();
    }

    /// <summary>Number of mask entries a level with these extra rows has.</summary>
    public static int MaskLength(int extraRows) => GameGlobals.soilColumns * (GameGlobals.soilRows + extraRows);

    /// <summary>Index of mask square (column, row), row 0 at the bottom.</summary>
    public static int MaskIndex(int column, int row) => column + row * GameGlobals.soilColumns;

    /// <summary>The mask the build lays: the stored one when its length fits, else a full board of sand.</summary>
    public List<bool> EffectiveSoilItems()
    {
        int n = MaskLength(extraRows);
        return soilItems.Count == n ? soilItems : Enumerable.Repeat(true, n).ToList();
    }

    // ---- text form ----

    /// <summary>
    /// Reads a level text. Absent keys keep their defaults, unknown keys are ignored, values of the
    /// wrong kind are left out, <see cref="extraRows"/> is clamped to 0–10 and ball items of an unknown
    /// colour are dropped; each of these is noted in <paramref name="problems"/>. Returns null when
    /// the text is empty or is not a JSON object. Never throws.
    /// </summary>
    public static LevelData? FromJson(string? text, List<string>? problems = null)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        using var doc = JsonFields.Parse(text, problems);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems?.Add("expected a JSON object, found " + JsonFields.Describe(root));
            return null;
        }
        var data = new LevelData();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "ballItems":
                    if (JsonFields.IsArray(v, "ballItems", problems))
                    {
                        int i = 0;
                        foreach (var e in v.EnumerateArray())
                        {
                            var item = ReadBall(e, "ballItems[" + i + "]", problems);
                            if (item != null) data.ballItems.Add(item);
                            i++;
                        }
                    }
                    break;
                case "obstacles":
                    if (JsonFields.IsArray(v, "obstacles", problems))
                    {
                        int i = 0;
                        foreach (var e in v.EnumerateArray())
                        {
                            // An obstacle that does not read still takes its place, so later indices keep their order.
                            data.obstacles.Add(ReadObstacle(e, "obstacles[" + i + "]", problems));
                            i++;
                        }
                    }
                    break;
                case "soilItems":
                    if (JsonFields.IsArray(v, "soilItems", problems))
                    {
                        int i = 0;
                        foreach (var e in v.EnumerateArray())
                        {
                            bool b = true;
                            JsonFields.ReadBool(e, "soilItems[" + i + "]", ref b, problems);
                            data.soilItems.Add(b);
                            i++;
                        }
                    }
                    break;
                case "extraRows": JsonFields.ReadInt(v, "extraRows", ref data.extraRows, problems); break;
                case "level_id": JsonFields.ReadInt(v, "level_id", ref data.level_id, problems); break;
                case "difficulty": JsonFields.ReadInt(v, "difficulty", ref data.difficulty, problems); break;
                case "bannerAd": JsonFields.ReadBool(v, "bannerAd", ref data.bannerAd, problems); break;
                case "discreteBalls": JsonFields.ReadBool(v, "discreteBalls", ref data.discreteBalls, problems); break;
                case "creator": JsonFields.ReadString(v, "creator", ref data.creator, problems); break;
            }
        }
        if (data.extraRows < 0 || data.extraRows > MaxExtraRows)
        {
            int clamped = Math.Clamp(data.extraRows, 0, MaxExtraRows);
            JsonFields.Problem(problems, "extraRows", $"{data.extraRows} is outside 0–{MaxExtraRows}; using {clamped}");
            data.extraRows = clamped;
        }
        return data;
    }

    static BallItem? ReadBall(JsonElement e, string path, List<string>? problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            JsonFields.Problem(problems, path, "expected an object, found " + JsonFields.Describe(e) + "; ball left out");
            return null;
        }
        var b = new BallItem();
        int color = 0;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ballColor":
                    if (!JsonFields.ReadInt(p.Value, path + ".ballColor", ref color, problems)) color = -1;
                    break;
                case "startPos": JsonFields.ReadVector(p.Value, path + ".startPos", ref b.startPos, problems); break;
                case "basketPos": JsonFields.ReadVector(p.Value, path + ".basketPos", ref b.basketPos, problems); break;
                case "isFull": JsonFields.ReadBool(p.Value, path + ".isFull", ref b.isFull, problems); break;
            }
        }
        if (!Enum.IsDefined(typeof(BallColor), color))
        {
            JsonFields.Problem(problems, path + ".ballColor", (color == -1 ? "unreadable colour" : "unknown colour " + color) + "; ball left out");
            return null;
        }
        b.ballColor = (BallColor)color;
        return b;
    }

    static Obstacle ReadObstacle(JsonElement e, string path, List<string>? problems)
    {
        var o = new Obstacle();
        if (e.ValueKind != JsonValueKind.Object)
        {
            JsonFields.Problem(problems, path, "expected an object, found " + JsonFields.Describe(e));
            return o;
        }
        int type = (int)o.type, power = (int)o.power;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "type": JsonFields.ReadInt(v, path + ".type", ref type, problems); break;
                case "pos": JsonFields.ReadVector(v, path + ".pos", ref o.pos, problems); break;
                case "power": JsonFields.ReadInt(v, path + ".power", ref power, problems); break;
                case "length": JsonFields.ReadFloat(v, path + ".length", ref o.length, problems); break;
                case "mass": JsonFields.ReadFloat(v, path + ".mass", ref o.mass, problems); break;
                case "time": JsonFields.ReadFloat(v, path + ".time", ref o.time, problems); break;
                case "rotation": JsonFields.ReadFloat(v, path + ".rotation", ref o.rotation, problems); break;
                case "radius": JsonFields.ReadFloat(v, path + ".radius", ref o.radius, problems); break;
                case "offset": JsonFields.ReadFloat(v, path + ".offset", ref o.offset, problems); break;
                case "_ballRadius": JsonFields.ReadFloat(v, path + "._ballRadius", ref o._ballRadius, problems); break;
                case "_height": JsonFields.ReadFloat(v, path + "._height", ref o._height, problems); break;
            }
        }
        // Unknown kinds and powers are kept as numbers: the build logs a kind it has no template for,
        // and an unknown power does nothing.
        o.type = (ObstacleType)type;
        o.power = (PowerType)power;
        return o;
    }

    /// <summary>Writes the level in its stored form: every field under its own name, in declaration order.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("ballItems");
            foreach (var b in ballItems)
            {
                w.WriteStartObject();
                w.WriteNumber("ballColor", (int)b.ballColor);
                JsonFields.WriteVector(w, "startPos", b.startPos);
                JsonFields.WriteVector(w, "basketPos", b.basketPos);
                w.WriteBoolean("isFull", b.isFull);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("obstacles");
            foreach (var o in obstacles)
            {
                w.WriteStartObject();
                w.WriteNumber("type", (int)o.type);
                JsonFields.WriteVector(w, "pos", o.pos);
                w.WriteNumber("power", (int)o.power);
                w.WriteNumber("length", o.length);
                w.WriteNumber("mass", o.mass);
                w.WriteNumber("time", o.time);
                w.WriteNumber("rotation", o.rotation);
                w.WriteNumber("radius", o.radius);
                w.WriteNumber("offset", o.offset);
                w.WriteNumber("_ballRadius", o._ballRadius);
                w.WriteNumber("_height", o._height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("soilItems");
            foreach (var s in soilItems) w.WriteBooleanValue(s);
            w.WriteEndArray();
            w.WriteNumber("extraRows", extraRows);
            w.WriteNumber("level_id", level_id);
            w.WriteNumber("difficulty", difficulty);
            w.WriteBoolean("bannerAd", bannerAd);
            w.WriteBoolean("discreteBalls", discreteBalls);
            w.WriteString("creator", creator);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
