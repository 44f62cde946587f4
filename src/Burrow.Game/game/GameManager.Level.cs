using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Building a level from its data and tearing it down again, and the entry points that pick the level.
public partial class GameManager : Component
{
    /// <summary>The content the last build used.</summary>
    public LevelData? lastLevelData;
    public int totalBalls, ballsLeft;
    public SceneObject? obstaclesParent, ballsParent, basketsParent;
    /// <summary>The level's balls in ball-item order.</summary>
    public List<BallScript> ballList = new();
    /// <summary>Restarts of the current level; 1 on entering a new one.</summary>
    public int restarts;
    /// <summary>The player's level at the last build.</summary>
    public int lastLevel_id;
    public float levelStartTime, lastActiveTime, timeSpent;
    public Color backgroundColor1 = Color.FromBytes(177, 221, 254), backgroundColor2 = Color.FromBytes(177, 221, 254);
    public Color frameColor = Color.FromBytes(116, 82, 49);

    // Scene-set fields.
    /// <summary>Moved out of view at every teardown.</summary>
    public SceneObject? marker;
    /// <summary>The board frame's material; its colour follows the level's theme.</summary>
    public Material? frameMaterial;
    /// <summary>The hint arrow.</summary>
    public SolutionScript? solutionArrow;
    /// <summary>The in-game restart button's animation ("Alert", "Idle"), when the interface has one.</summary>
    public AnimationStates? restartButtonAnim;
    /// <summary>The tutorial hand ("Hidden", the pose states, the "Pressed" switch), when the scene has one.</summary>
    public AnimationStates? tutHand;

    const string BuildSequence = "BuildLevel";

    readonly List<SceneObject?> buildBaskets = new();
    readonly List<int> buildItems = new();
    readonly List<SceneObject?> buildObstacles = new();

    /// <summary>Build values shared with obstacle placement.</summary>
    float buildDz, buildMainDy;

    /// <summary>Builds <see cref="levelData"/> with the theme of that index, or of the level's stage when negative.</summary>
    public void SetupLevel(int themeIndex)
    {
        if (playerData.level_id != lastLevel_id)
        {
            restarts = 1;
            lastLevel_id = playerData.level_id;
        }
        lastLevelData = levelData;
        if (themeIndex < 0)
        {
            if (level != null && level.stage_id <= 0) level.stage_id = 1;
            themeIndex = localDB.GetStageForID(level?.stage_id ?? 1)?.theme_index ?? 0;
        }
        SetTheme(themeIndex);
        StopSequence(BuildSequence);
        bool frameDelay = lastLevelData != null && lastLevelData.extraRows > 0;
        StartSequence(BuildSequence, BuildLevel(frameDelay));
    }

    /// <summary>The two-stage build: sand, balls and baskets at once; obstacles and colours after them (at the end of the frame when delayed).</summary>
    public IEnumerator BuildLevel(bool frameDelay)
    {
        BuildStage1();
        if (frameDelay) yield return WaitForEndOfFrame.Instance;
        BuildStage2();
        yield return WaitForEndOfFrame.Instance;
    }

    internal void BuildStage1()
    {
        var data = levelData ??= new LevelData();
        solution = localDB.GetSolutionForLevel(data.level_id);
        levelStartTime = lastActiveTime = Time.GameTime;
        timeSpent = 0f;

        int rows = GameGlobals.soilRows + Math.Clamp(data.extraRows, 0, LevelData.MaxExtraRows);
        int maskLength = GameGlobals.soilColumns * rows;
        if (data.soilItems == null || data.soilItems.Count != maskLength)
            data.soilItems = Enumerable.Repeat(true, maskLength).ToList();

        var t = theme ?? ThemePack.BuiltInTheme();
        sandTexture = Resources.Shared.Load<Texture>("Sand/" + t.path);
        sandColor = t.sandColor;
        backgroundColor1 = t.backgroundColor1;
        backgroundColor2 = t.backgroundColor2;
        frameColor = t.frameColor;
        var admin = AdminOverrides.Current;
        if (admin.overrideOn)
        {
            sandTexture = admin.SandTexture(themePack) ?? sandTexture;
            sandColor = admin.sandColor;
            backgroundColor1 = admin.topColor;
            backgroundColor2 = admin.bottomColor;
            frameColor = admin.frameColor;
        }

        soilParent = Scene.Find("GameLevel/Soil");
        obstaclesParent = Scene.Find("GameLevel/Obstacles");
        ballsParent = Scene.Find("GameLevel/Balls");
        basketsParent = Scene.Find("GameLevel/Baskets");

        CleanupLevel();

        int width = Screen.Width, height = Screen.Height;
        float ratio = height > 0 ? (float)width / height : 1f;
        levelObjects = new List<SceneObject>();
        polyGrid = new Poly?[GameGlobals.soilColumns * GameGlobals.soilMultiple, rows * GameGlobals.soilMultiple];

        // Soil cells.
        var polyTemplate = TemplateManager.instance?.getTemplate(PolyTemplate.Name) ?? PolyCellTemplate();
        if (polyTemplate != null)
        {
            var mask = data.soilItems;
            for (int vx = 0; vx < GameGlobals.soilColumns * GameGlobals.soilMultiple; vx++)
                for (int vy = 0; vy < rows * 2; vy++)
                {
                    if (!mask[vx / 2 + vy / 2 * GameGlobals.soilColumns]) continue;
                    var poly = NewCell(polyTemplate, vx, vy);
                    if (poly == null) continue;
                    polyGrid[vx, vy] = poly;
                    // Tall screens see above the board: extend the top row's sand by one square.
                    if (ratio <= 0.5f && vy >= rows * 2 - 2) NewCell(polyTemplate, vx, vy + 2);
                }
            RoundCorners(mask, rows);
        }
        else Log.Warning("no \"Poly\" template: the level has no sand");

        totalBalls = ballsLeft = 0;
        bool isMenu = data.level_id == mainMenuLevelID;
        buildDz = isMenu ? 1f : 0f;
        buildMainDy = isMenu && ratio < 0.52f ? 8f : 0f;
        float dz = buildDz;

        var skinTemplate = BallTemplate();
        ballList.Clear();
        var basketTemplate = TemplateManager.instance?.getTemplate(PieceTemplates.BasketName);
        // The pieces are made first and the sand cut after: a new body added after a cut would have
        // the physics take in the changed sand there and then, once per ball.
        buildBaskets.Clear();
        buildItems.Clear();
        for (int i = 0; i < data.ballItems.Count && skinTemplate != null; i++)
        {
            var item = data.ballItems[i];
            var ballObj = skinTemplate.Instantiate(Scene, ballsParent?.Transform);
            ballObj.Name = "Ball";
            var ball = ballObj.GetComponent<BallScript>();
            if (ball == null)
            {
                Log.Warning("ball template has no BallScript: ball " + i + " left out");
                Scene.DestroyImmediate(ballObj);
                continue;
            }
            ballList.Add(ball);
            ballObj.Transform.Position = new Vector3(item.startPos.X, item.startPos.Y + 1.4f * buildMainDy, dz + 2);
            levelObjects.Add(ballObj);
            SceneObject? basketObj = null;
            if (basketTemplate != null)
            {
                basketObj = basketTemplate.Instantiate(Scene, basketsParent?.Transform);
                basketObj.Name = "Basket";
                basketObj.Transform.Position = new Vector3(item.basketPos.X, item.basketPos.Y, dz + 2);
            }
            buildBaskets.Add(basketObj);
            buildItems.Add(i);
        }
        for (int k = 0; k < ballList.Count; k++)
        {
            var ball = ballList[k];
            int i = buildItems[k];
            var item = data.ballItems[i];
            CutRoundHoleAt(ball.Transform.Position, 3f, false);
            ball.Setup(item, i);
            var basketObj = buildBaskets[k];
            if (basketObj != null)
            {
                basketObj.GetComponent<BasketScript>()?.Setup(ball, i);
                levelObjects.Add(basketObj);
                if (!isMenu) CutRoundHoleAt(new Vector3(item.basketPos.X, item.basketPos.Y + 0.85f, 0), 3.5f, false);
                else if (item.basketPos.Y < 0 && item.ballColor == BallColor.Green)
                    basketObj.Transform.Position = new Vector3(35, 10, dz + 2);
            }
            totalBalls++;
            ballsLeft++;
            if (ball.rigidbody != null)
                ball.rigidbody.CollisionDetection = data.discreteBalls ? CollisionDetectionMode.Discrete : CollisionDetectionMode.Continuous;
        }

        CameraScript.instance?.SetupScroll(data.extraRows > 0, GetLowestBallPos());
    }

    internal void BuildStage2()
    {
        var data = levelData;
        if (data == null) return;
        // As with the balls: every piece is made before any sand is cut for them.
        buildObstacles.Clear();
        for (int i = 0; i < data.obstacles.Count; i++) buildObstacles.Add(MakeObstacle(data.obstacles[i]));
        var at = Placement(buildDz, 0.1f, buildMainDy);
        for (int i = 0; i < data.obstacles.Count; i++)
        {
            var made = buildObstacles[i];
            if (made == null) continue;
            PlaceObstacle(made, i, data.obstacles[i], at);
            // A build that finishes while play is paused leaves its new pieces paused too.
            if (physicsPaused) made.Broadcast<IPausable>(static p => p.Pause());
        }
        buildObstacles.Clear();
        GameLayers.Setup();
        PhysicsLayers.IgnoreLayerCollision(GameLayers.Ball, GameLayers.Basket);

        var light = Scene.Find("Directional Light")?.GetComponent<Light>();
        if (light != null && theme != null) light.Color = theme.lightColor;
        var cam = Camera.Main;
        if (cam != null) cam.BackgroundColor = backgroundColor1;
        if (frameMaterial != null) frameMaterial.Color = frameColor;
        GradientSprite.instance?.UpdateGradient(backgroundColor1, backgroundColor2);
    }

    Poly? NewCell(Template template, int vx, int vy)
    {
        var obj = template.Instantiate(Scene, soilParent?.Transform);
        obj.Name = "Poly";
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        var poly = obj.GetComponent<Poly>();
        if (poly == null)
        {
            Scene.DestroyImmediate(obj);
            return null;
        }
        poly.CreateMeshAt(vx, vy);
        levelObjects.Add(obj);
        return poly;
    }

    /// <summary>Rounds every convex corner where mask squares meet diagonally or end (not on the board's edge).</summary>
    void RoundCorners(List<bool> mask, int rows)
    {
        int cols = GameGlobals.soilColumns;
        for (int i = 0; i < cols - 1; i++)
            for (int j = 0; j <= rows - 2; j++)
            {
                float X = 8 * (i + 1), Y = 8 * (j + 1);
                bool f = mask[i + j * cols], g = mask[i + (j + 1) * cols], h = mask[i + 1 + j * cols], l = mask[i + 1 + (j + 1) * cols];
                if (f && !g && !h) CutRoundedCorner(new Vector2(X - 1.225f, Y - 1.225f), 1.25f, 0);
                else if (h && !f && !g && !l) CutRoundedCorner(new Vector2(X + 1.225f, Y - 1.225f), 1.25f, 90);
                if (l && !g && !h) CutRoundedCorner(new Vector2(X + 1.225f, Y + 1.225f), 1.25f, 180);
                if (g && !f && !h && !l) CutRoundedCorner(new Vector2(X - 1.225f, Y + 1.225f), 1.25f, 270);
            }
    }

    /// <summary>The ball template of the player's skin (or the admin panel's), falling back to the plain ball.</summary>
    Template? BallTemplate()
    {
        int skin = playerData.skinID;
        int forced = AdminOverrides.Current.skinIndex;
        if (forced > 0) skin = forced;
        if (skin < 0 || skin >= PlayerData.SkinCount) skin = 0;
        var tm = TemplateManager.instance;
        var t = tm?.getTemplate(PieceTemplates.BallName((Skin)skin));
        if (t == null && skin != 0) t = tm?.getTemplate(PieceTemplates.BallName(Skin.Ball));
        if (t == null) Log.Warning("no ball template: the level's balls and baskets are left out");
        return t;
    }

    /// <summary>Tears the current level down: every object made for it goes, in the same frame out of the containers.</summary>
    public void CleanupLevel()
    {
        if (levelObjects == null) return;
        ballList.Clear();
        foreach (var obj in levelObjects)
        {
            if (obj.IsDestroyed) continue;
            obj.GetComponent<Poly>()?.CleanUp();
            obj.GetComponent<ILevelCleanUp>()?.CleanUp();
            // Out of its container now, so a rebuild in this frame sees only the new pieces.
            obj.SetActive(false);
            obj.Transform.SetParent(null, true);
            Scene.Destroy(obj);
        }
        if (marker != null) marker.Transform.Position = new Vector3(-1000, 0, 0);
        if (tutHand != null)
        {
            if (tutHand.HasState("Hidden")) tutHand.Play("Hidden");
            tutHand.SetBool("Pressed", false);
        }
        levelObjects.Clear();
        SolutionPlayback.Stop();
        PlayRestartButton("Idle");
    }

    /// <summary>Loads and builds a level (entering the game view with the player's level).</summary>
    public void StartLevel(int level_id)
    {
        level = localDB.GetLevelForID(level_id);
        if (level == null)
        {
            Log.Error("level " + level_id + " is not in the database");
            return;
        }
        levelData = localDB.GetLevelDataForLevel(level);
        solution = localDB.GetSolutionForLevel(level_id);
        playerData.EnterNewLevel(level);
        SetupLevel(-1);
        solutionArrow?.CleanUp(true);
        AnalyticsManager.instance?.LevelStart(localDB.GetLevelNumber(level_id));
        if (playerData.no_ads) return;
        bool suppressed = Application.Version == "1.0.10" && level.stage_id == 1 && localDB.GetAppConfigInt("Ads_d4", 1) == 0;
        if (!suppressed && levelData.bannerAd) ShowBannerAd();
    }

    /// <summary>Moves the player to another level and builds it.</summary>
    public void SwitchToLevel(int level_id, bool levelEditor)
    {
        var next = localDB.GetLevelForID(level_id);
        if (next == null)
        {
            Log.Error("level " + level_id + " is not in the database");
            return;
        }
        level = next;
        levelData = localDB.GetLevelDataForLevel(level);
        playerData.EnterNewLevel(level);
        if (UIStateMachine.State == GameState.gameView) SetupLevel(-1);
        UIStateMachine.StateDidChange(GameState.gameView);
        solutionArrow?.CleanUp(true);
    }

    /// <summary>Builds the main-menu level behind the menu (when it is not already the last build, or when forced) and lets it run.</summary>
    public void SetupMainMenu(bool forceReload)
    {
        if (lastLevel_id != mainMenuLevelID || forceReload)
        {
            var menu = localDB.GetLevelForID(mainMenuLevelID);
            if (menu != null)
            {
                level = menu;
                levelData = localDB.GetLevelDataForLevel(menu);
                SetupLevel(-1);
            }
            else Log.Error("the main-menu level " + mainMenuLevelID + " is not in the database");
        }
        ResumePhysics();
    }

    /// <summary>The menu's play button: on to the level the player continues with.</summary>
    public void PlayButtonTapped()
    {
        if (localDB.GetLevelForID(playerData.next_level_id) != null) playerData.level_id = playerData.next_level_id;
        UIStateMachine.StateDidChange(GameState.gameView);
    }

    /// <summary>Rebuilds the loaded level (the text is not read again).</summary>
    public void RestartLevel()
    {
        SetupLevel(-1);
        UIStateMachine.StateDidChange(GameState.gameView);
        GameViews.Current.RefreshSkipButton();
        if (physicsPaused)
        {
            physicsPaused = false;
            PausePhysics();
        }
    }

    public void RestartLevelWithTheme(int themeIndex)
    {
        Log.Info("restart level with theme index:" + themeIndex);
        SetupLevel(themeIndex);
        GameViews.Current.RefreshSkipButton();
    }

    /// <summary>Reads the player's level again and rebuilds it.</summary>
    public void RestartLevelNow()
    {
        SwitchToLevel(playerData.level_id, false);
        GameViews.Current.RefreshSkipButton();
    }

    /// <summary>The height the camera follows: the lowest ball not yet home.</summary>
    public float GetLowestBallPos()
    {
        if (ballList.Count == 0) return 0f;
        float y = 1000f;
        bool any = false;
        foreach (var b in ballList)
        {
            if (b == null || b.IsDestroyed || b.inBasket) continue;
            y = MathF.Min(y, b.Transform.Position.Y);
            any = true;
        }
        if (!any) return CameraScript.instance?.targetPos.Y ?? 0f;
        return y;
    }

    public ObstacleScript? FindObstacleInstance(Obstacle o)
    {
        int i = levelData?.obstacles.IndexOf(o) ?? -1;
        if (i < 0 || obstaclesParent == null || i >= obstaclesParent.Transform.ChildCount) return null;
        return obstaclesParent.Transform.GetChild(i).SceneObject.GetComponent<ObstacleScript>();
    }

    public BallScript? FindBallInstance(BallItem b)
    {
        int i = levelData?.ballItems.IndexOf(b) ?? -1;
        if (i < 0 || ballsParent == null || i >= ballsParent.Transform.ChildCount) return null;
        return ballsParent.Transform.GetChild(i).SceneObject.GetComponent<BallScript>();
    }

    public BasketScript? FindBasketInstance(BallItem b)
    {
        int i = levelData?.ballItems.IndexOf(b) ?? -1;
        if (i < 0 || basketsParent == null || i >= basketsParent.Transform.ChildCount) return null;
        return basketsParent.Transform.GetChild(i).SceneObject.GetComponent<BasketScript>();
    }

    /// <summary>Advert hook: no banner is requested.</summary>
    public void ShowBannerAd() { }
    /// <summary>Advert hook: no banner is requested.</summary>
    public void HideBannerAd() { }
}

/// <summary>Pieces that free what they made (meshes, colliders) before the level destroys them.</summary>
public interface ILevelCleanUp
{
    void CleanUp();
}
