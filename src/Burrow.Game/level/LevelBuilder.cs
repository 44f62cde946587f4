using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Builds the manager's <see cref="GameManager.levelData"/> into a new <see cref="LevelSession"/> in
/// two stages: stage 1 tears the old level down and makes the sand, the balls and the baskets;
/// stage 2 the obstacles (each through its kind's placer) and the level's colours. Every piece is
/// made before any sand is cut for it, so the physics takes in the cut sand once, not once per piece.
/// The builder keeps only reusable buffers; all the level's state goes into the session.
/// </summary>
public sealed class LevelBuilder
{
    readonly GameManager gm;
    readonly List<SceneObject?> buildBaskets = new();
    readonly List<int> buildItems = new();
    readonly List<SceneObject?> buildObstacles = new();

    /// <summary>Build values shared by both stages.</summary>
    float dz, mainDy;

    public LevelBuilder(GameManager gm) => this.gm = gm;

    Scene Scene => gm.Scene;

    public void BuildStage1()
    {
        var data = gm.levelData ??= new LevelData();
        gm.solution = gm.localDB.GetSolutionForLevel(data.level_id);
        gm.levelStartTime = gm.lastActiveTime = Time.GameTime;
        gm.timeSpent = 0f;

        int rows = GameGlobals.soilRows + Math.Clamp(data.extraRows, 0, LevelData.MaxExtraRows);
        int maskLength = GameGlobals.soilColumns * rows;
        if (data.soilItems == null || data.soilItems.Count != maskLength)
            data.soilItems = Enumerable.Repeat(true, maskLength).ToList();

        gm.CleanupLevel();
        var s = gm.session;
        SetLook(s);
        s.soilParent = Scene.Find("GameLevel/Soil");
        s.obstaclesParent = Scene.Find("GameLevel/Obstacles");
        s.ballsParent = Scene.Find("GameLevel/Balls");
        s.basketsParent = Scene.Find("GameLevel/Baskets");

        int width = Screen.Width, height = Screen.Height;
        float ratio = height > 0 ? (float)width / height : 1f;
        s.polyGrid = new Poly?[GameGlobals.soilColumns * GameGlobals.soilMultiple, rows * GameGlobals.soilMultiple];
        BuildSoil(s, data.soilItems, rows, ratio);

        s.totalBalls = s.ballsLeft = 0;
        bool isMenu = data.level_id == gm.mainMenuLevelID;
        dz = isMenu ? 1f : 0f;
        mainDy = isMenu && ratio < 0.52f ? 8f : 0f;
        BuildBalls(s, data, isMenu);

        CameraScript.instance?.SetupScroll(data.extraRows > 0, gm.GetLowestBallPos());
    }

    /// <summary>The level's look: its theme's, or the admin override's when that is on.</summary>
    void SetLook(LevelSession s)
    {
        var t = gm.theme ?? ThemePack.BuiltInTheme();
        s.sandTexture = Resources.Shared.Load<Texture>("Sand/" + t.path);
        s.sandColor = t.sandColor;
        s.backgroundColor1 = t.backgroundColor1;
        s.backgroundColor2 = t.backgroundColor2;
        s.frameColor = t.frameColor;
        var admin = AdminOverrides.Current;
        if (!admin.overrideOn) return;
        s.sandTexture = admin.SandTexture(gm.themePack) ?? s.sandTexture;
        s.sandColor = admin.sandColor;
        s.backgroundColor1 = admin.topColor;
        s.backgroundColor2 = admin.bottomColor;
        s.frameColor = admin.frameColor;
    }

    void BuildSoil(LevelSession s, List<bool> mask, int rows, float ratio)
    {
        var polyTemplate = Digger.CellTemplate();
        if (polyTemplate == null)
        {
            Log.Warning("no \"Poly\" template: the level has no sand");
            return;
        }
        for (int vx = 0; vx < GameGlobals.soilColumns * GameGlobals.soilMultiple; vx++)
            for (int vy = 0; vy < rows * 2; vy++)
            {
                if (!mask[vx / 2 + vy / 2 * GameGlobals.soilColumns]) continue;
                var poly = NewCell(s, polyTemplate, vx, vy);
                if (poly == null) continue;
                s.polyGrid![vx, vy] = poly;
                // Tall screens see above the board: extend the top row's sand by one square.
                if (ratio <= 0.5f && vy >= rows * 2 - 2) NewCell(s, polyTemplate, vx, vy + 2);
            }
        RoundCorners(mask, rows);
    }

    Poly? NewCell(LevelSession s, Template template, int vx, int vy)
    {
        var poly = s.NewSoilCell(Scene, template);
        poly?.CreateMeshAt(vx, vy);
        return poly;
    }

    /// <summary>Rounds every convex corner where mask squares meet diagonally or end (not on the board's edge).</summary>
    void RoundCorners(List<bool> mask, int rows)
    {
        int cols = GameGlobals.soilColumns;
        const float d = GameGlobals.CornerInset, R = GameGlobals.CornerRadius;
        var cuts = gm.digger;
        for (int i = 0; i < cols - 1; i++)
            for (int j = 0; j <= rows - 2; j++)
            {
                float X = GameGlobals.squareSize * (i + 1), Y = GameGlobals.squareSize * (j + 1);
                bool f = mask[i + j * cols], g = mask[i + (j + 1) * cols], h = mask[i + 1 + j * cols], l = mask[i + 1 + (j + 1) * cols];
                if (f && !g && !h) cuts.CutRoundedCorner(new Vector2(X - d, Y - d), R, 0);
                else if (h && !f && !g && !l) cuts.CutRoundedCorner(new Vector2(X + d, Y - d), R, 90);
                if (l && !g && !h) cuts.CutRoundedCorner(new Vector2(X + d, Y + d), R, 180);
                if (g && !f && !h && !l) cuts.CutRoundedCorner(new Vector2(X - d, Y + d), R, 270);
            }
    }

    void BuildBalls(LevelSession s, LevelData data, bool isMenu)
    {
        var skinTemplate = BallTemplate();
        var basketTemplate = TemplateManager.instance?.getTemplate(PieceTemplates.BasketName);
        var cuts = gm.digger;
        buildBaskets.Clear();
        buildItems.Clear();
        for (int i = 0; i < data.ballItems.Count && skinTemplate != null; i++)
        {
            var item = data.ballItems[i];
            var ballObj = skinTemplate.Instantiate(Scene, s.ballsParent?.Transform);
            ballObj.Name = "Ball";
            var ball = ballObj.GetComponent<BallScript>();
            if (ball == null)
            {
                Log.Warning("ball template has no BallScript: ball " + i + " left out");
                Scene.DestroyImmediate(ballObj);
                continue;
            }
            s.ballList.Add(ball);
            s.AddBall(i, ball);
            ballObj.Transform.Position = new Vector3(item.startPos.X, item.startPos.Y + 1.4f * mainDy, dz + 2);
            s.levelObjects.Add(ballObj);
            SceneObject? basketObj = null;
            if (basketTemplate != null)
            {
                basketObj = basketTemplate.Instantiate(Scene, s.basketsParent?.Transform);
                basketObj.Name = "Basket";
                basketObj.Transform.Position = new Vector3(item.basketPos.X, item.basketPos.Y, dz + 2);
            }
            buildBaskets.Add(basketObj);
            buildItems.Add(i);
        }
        for (int k = 0; k < s.ballList.Count; k++)
        {
            var ball = s.ballList[k];
            int i = buildItems[k];
            var item = data.ballItems[i];
            cuts.CutRoundHoleAt(ball.Transform.Position, 3f, false);
            ball.Setup(item, i);
            var basketObj = buildBaskets[k];
            if (basketObj != null)
            {
                var basket = basketObj.GetComponent<BasketScript>();
                basket?.Setup(ball, i);
                if (basket != null) s.AddBasket(i, basket);
                s.levelObjects.Add(basketObj);
                if (!isMenu) cuts.CutRoundHoleAt(new Vector3(item.basketPos.X, item.basketPos.Y + 0.85f, 0), 3.5f, false);
                else if (item.basketPos.Y < 0 && item.ballColor == BallColor.Green)
                    basketObj.Transform.Position = new Vector3(35, 10, dz + 2);
            }
            s.totalBalls++;
            s.ballsLeft++;
            ObstaclePlacers.SetBallDetection(ball.rigidbody, data);
        }
        buildBaskets.Clear();
    }

    /// <summary>The ball template of the player's skin (or the admin's forced one), falling back to the plain ball.</summary>
    Template? BallTemplate()
    {
        int skin = gm.playerData.skinID;
        int forced = AdminOverrides.Current.skinIndex;
        if (forced > 0) skin = forced;
        if (skin < 0 || skin >= PlayerData.SkinCount) skin = 0;
        var tm = TemplateManager.instance;
        var t = tm?.getTemplate(PieceTemplates.BallName((Skin)skin));
        if (t == null && skin != 0) t = tm?.getTemplate(PieceTemplates.BallName(Skin.Ball));
        if (t == null) Log.Warning("no ball template: the level's balls and baskets are left out");
        return t;
    }

    public void BuildStage2()
    {
        var data = gm.levelData;
        if (data == null) return;
        var s = gm.session;
        // As with the balls: every piece is made before any sand is cut for them.
        buildObstacles.Clear();
        for (int i = 0; i < data.obstacles.Count; i++) buildObstacles.Add(MakeObstacle(s, data.obstacles[i]));
        var at = Placement(data, dz, 0.1f, mainDy);
        for (int i = 0; i < data.obstacles.Count; i++)
        {
            var made = buildObstacles[i];
            if (made == null) continue;
            PlaceObstacle(s, made, i, data.obstacles[i], at);
            // A build that finishes while play is paused leaves its new pieces paused too.
            if (gm.physicsPaused) made.Broadcast<IPausable>(static p => p.Pause());
        }
        buildObstacles.Clear();
        GameLayers.Setup();
        PhysicsLayers.IgnoreLayerCollision(GameLayers.Ball, GameLayers.Basket);

        var light = Scene.Find("Directional Light")?.GetComponent<Light>();
        if (light != null && gm.theme != null) light.Color = gm.theme.lightColor;
        var cam = Camera.Main;
        if (cam != null) cam.BackgroundColor = s.backgroundColor1;
        if (gm.frameMaterial != null) gm.frameMaterial.Color = s.frameColor;
        GradientSprite.instance?.UpdateGradient(s.backgroundColor1, s.backgroundColor2);
    }

    /// <summary>Makes and places one obstacle now (outside a build); none when its kind has no template.</summary>
    public SceneObject? SetupObstacle(int i, Obstacle obstacle, float dz, float padding, float main_dy)
    {
        var s = gm.session;
        var obj = MakeObstacle(s, obstacle);
        if (obj != null) PlaceObstacle(s, obj, i, obstacle, Placement(gm.levelData ?? new LevelData(), dz, padding, main_dy));
        return obj;
    }

    ObstaclePlacement Placement(LevelData data, float dz, float padding, float main_dy) => new()
    {
        cuts = gm.digger, views = GameViews.Current, levelData = data,
        dz = dz, padding = padding, mainDy = main_dy, k = ObstaclePlacement.MenuScale(Screen.Aspect),
    };

    /// <summary>The piece of an obstacle's kind, not yet placed; none (with a log line) when the kind is not built.</summary>
    SceneObject? MakeObstacle(LevelSession s, Obstacle obstacle)
    {
        string name = obstacle.type.ToString();
        bool placed = ObstaclePlacers.Places(obstacle.type);
        var template = placed ? TemplateManager.instance?.getTemplate(name) : null;
        if (template == null)
        {
            if (!placed) Log.Warning("template not found: " + name);
            return null;
        }
        var obj = template.Instantiate(Scene, s.obstaclesParent?.Transform);
        obj.Name = name;
        return obj;
    }

    /// <summary>The common steps (pose, the piece's own setup, listing it by its record's index), then its kind's placer.</summary>
    static void PlaceObstacle(LevelSession s, SceneObject obj, int i, Obstacle obstacle, ObstaclePlacement at)
    {
        var t = obj.Transform;
        t.Position = new Vector3(obstacle.pos.X, obstacle.pos.Y, at.dz + 4);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, obstacle.rotation * MathF.PI / 180f);
        var script = obj.GetComponent<ObstacleScript>();
        script?.Setup(obstacle, i);
        if (script != null) s.AddObstacle(i, script);
        s.levelObjects.Add(obj);
        ObstaclePlacers.For(obstacle.type)?.Place(obj, i, obstacle, at);
        // Bodies take their placed pose over from the transform before the next physics step.
    }
}
