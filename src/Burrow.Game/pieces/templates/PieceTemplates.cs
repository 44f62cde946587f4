/*
 * Puts together the balls, the basket, the still and loose obstacles and the pickups, and
 * registers each under a name. Register is the way in: it registers the polygon template, then the
 * pieces built here, and hands over to RegisterMoving for the rest. The builders, the moving
 * pieces' included, share a few helpers: Obstacle makes a root, Child adds a placed object, Draw
 * gives it a mesh, RoundBody makes it a rolling body and ObstacleSounds fills in its audio. What
 * is drawn mostly sits on child objects while body and script stay on the root, so the two sizes
 * must be kept equal by hand.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The templates of the pieces on the board: one ball per skin ("Balls/" + skin name), the "Basket",
/// the "GoalParty" burst and one template per obstacle kind this game builds so far. Round pieces
/// are unit-diameter models scaled to twice their radius, straight pieces one unit long along x
/// (1.2 thick), obstacle meshes 9 deep centred on their pivot.
/// </summary>
public static partial class PieceTemplates
{
    public const string BasketName = "Basket";
    public const string GoalPartyName = "GoalParty";

    /// <summary>The ball template of a skin.</summary>
    public static string BallName(Skin skin) => "Balls/" + skin;

    /// <summary>Registers every piece template with a resource set (names already there are kept).</summary>
    public static void Register(Resources res)
    {
        // This runs first, and Add never replaces a name, so a name registered here would be kept
        // over one added below.
        PolyTemplate.Register(res);
        foreach (Skin skin in Enum.GetValues<Skin>())
        {
            // The name is a local of the loop body, so each lambda keeps the skin of its own pass.
            // The key built from it must stay the same as the one BallName gives.
            var s = skin.ToString();
            Add(res, "Balls/" + s, (scene, parent) => BuildBall(scene, parent, s));
        }
        Add(res, BasketName, BuildBasket);
        Add(res, GoalPartyName, BuildGoalParty);
        // Obstacle templates are named after their ObstacleType member, so renaming a member also
        // renames its template.
        Add(res, nameof(ObstacleType.Wall), BuildWall);
        Add(res, nameof(ObstacleType.Box), BuildBox);
        Add(res, nameof(ObstacleType.IronBall), BuildIronBall);
        Add(res, nameof(ObstacleType.Board), BuildBoard);
        Add(res, nameof(ObstacleType.Peg), BuildPeg);
        Add(res, nameof(ObstacleType.CutHole), BuildCutHole);
        Add(res, nameof(ObstacleType.StoneBox), BuildStoneBox);
        Add(res, nameof(ObstacleType.Star), BuildStar);
        Add(res, nameof(ObstacleType.Coin), BuildCoin);
        RegisterMoving(res);
    }

    static void Add(Resources res, string name, Func<Scene, Transform?, SceneObject> build)
    {
        // The first registration of a name wins and later ones are ignored without an error, so
        // adding the same templates to a set again changes nothing.
        if (!res.Contains(name)) res.RegisterTemplate(name, build);
    }

    /// <summary>
    /// Position and scale are relative to the parent, so they multiply with the scales above: on a
    /// ball root of scale 4, a child at 0.5 sits 2 units out. The layer is passed in each time, and
    /// no tag is set, so a part that needs one gets it from the caller.
    /// </summary>
    static SceneObject Child(Scene scene, string name, Transform parent, Vector3 pos, Vector3 scale, int layer)
    {
        var o = new SceneObject(scene, name, parent) { Layer = layer };
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        return o;
    }

    /// <summary>The body of a round piece: a unit-diameter circle, swept continuously (it rolls fast).</summary>
    static void RoundBody(SceneObject root, float mass, float friction, float bounciness)
    {
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        var col = root.AddComponent<CircleCollider>();
        // Half a unit fits the unit-diameter sphere model, and the root's scale gives the real
        // size: 4 makes a ball of radius 2, and 5 makes a bomb of radius 2.5.
        col.Radius = 0.5f;
        col.Friction = friction;
        col.Bounciness = bounciness;
    }

    /// <summary>
    /// The renderer is returned so that a builder can hand it to a script. A piece that needs a
    /// material of its own must pass a new one in.
    /// </summary>
    static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    // ---- balls ----

    static SceneObject BuildBall(Scene scene, Transform? parent, string skin)
    {
        var root = new SceneObject(scene, "Ball", parent) { Layer = GameLayers.Ball, Tag = "ball" };
        // This gives a radius of 2, the size the cup is measured for.
        root.Transform.LocalScale = new Vector3(4, 4, 4);
        RoundBody(root, 1f, 0.4f, 0.1f);

        // Three nested objects keep the movements apart: Rotate for turning, Scale inside it for
        // squashing, Picture inside that for the sphere. The collider is on the root, so none of
        // them affects it.
        var rotate = Child(scene, "Rotate", root.Transform, Vector3.Zero, Vector3.One, GameLayers.Ball);
        var squash = Child(scene, "Scale", rotate.Transform, Vector3.Zero, Vector3.One, GameLayers.Ball);
        var (bodyMat, featureMat) = PieceMaterials.BallSkin(skin);
        var picture = Child(scene, "Picture", squash.Transform, Vector3.Zero, Vector3.One, GameLayers.Ball);
        var r0 = Draw(picture, PieceMeshes.Sphere, bodyMat);
        MeshRenderer? r1 = null;
        // Without a feature material the ball has a single sphere and renderer2 stays null.
        if (featureMat != null)
        {
            // The features are a second sphere 0.4% larger, with a radius of 0.502 against 0.5, so
            // the two surfaces don't flicker through each other.
            var features = Child(scene, "Features", picture.Transform, Vector3.Zero, new Vector3(1.004f), GameLayers.Ball);
            r1 = Draw(features, PieceMeshes.Sphere, featureMat);
        }
        // The highlight: its object stays upright while the ball turns, the disc sits at its upper left.
        var shine = Child(scene, "Shine", squash.Transform, Vector3.Zero, Vector3.One, GameLayers.Ball);
        // The disc's centre is about 0.53 from the ball's centre, just outside the radius of 0.5.
        // Shine lies below Rotate, so it stays upright only if its own rotation cancels the
        // ball's.
        var disc = Child(scene, "Disc", shine.Transform, new Vector3(-0.16f, 0.19f, -0.47f), new Vector3(0.36f, 0.3f, 1f), GameLayers.Ball);
        var shineRenderer = Draw(disc, PieceMeshes.Quad, PieceMaterials.BallShine);
        // Without the painted highlight a plain square would show: leave it out.
        shineRenderer.Visible = PieceMaterials.BallShine.MainTexture != null;

        // Both audio sources are created while this object is being filled in, so they are on the
        // root before the script joins it below.
        var ball = new BallScript
        {
            renderer = r0,
            renderer2 = r1,
            rotateObject = rotate.Transform,
            scaleObject = squash.Transform,
            shineObject = shine.Transform,
            audioSource = root.AddComponent<AudioSource>(),
            rollSource = root.AddComponent<AudioSource>(),
            sandClips = PieceSounds.Set("ball_hit_sand", 4),
            woodClips = PieceSounds.Set("ball_hit_wood", 4),
            wallClips = PieceSounds.Set("ball_hit_wall", 4),
            ballClips = PieceSounds.Set("ball_hit_ball", 3),
            sandLoop = PieceSounds.Clip("ball_roll_sand"),
            wallLoop = PieceSounds.Clip("ball_roll_wall"),
            woodLoop = PieceSounds.Clip("ball_roll_wood"),
        };
        ball.audioSource.PlayOnAwake = false;
        ball.rollSource.PlayOnAwake = false;
        // The roll source loops at volume 0, so the sound can be brought in and out by volume
        // alone.
        ball.rollSource.Loop = true;
        ball.rollSource.Volume = 0f;
        root.AddComponent(ball);
        return root;
    }

    // ---- basket ----

    // Cup geometry in the basket's frame: a resting ball of radius 2 sits with its centre at +0.67.
    const float CupInnerHalf = 2.2f, CupWall = 0.5f, CupRim = 2.0f, CupInnerBottom = -1.33f;

    static SceneObject BuildBasket(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, "Basket", parent) { Layer = GameLayers.Basket, Tag = "wall" };
        var picture = Child(scene, "Picture", root.Transform, Vector3.Zero, Vector3.One, GameLayers.Basket);
        // The mesh and the collider outline are made from the same four constants, so the cup is
        // hit where it is drawn. Change the constants, not one of the two.
        var r0 = Draw(picture, PieceMeshes.Cup(CupInnerHalf, CupWall, CupRim, CupInnerBottom, -2.5f, 2.5f), PieceMaterials.BasketBody);
        // Rim caps (the trim that turns two-tone in colour-blind mode).
        var trim = Child(scene, "Trim", root.Transform, Vector3.Zero, Vector3.One, GameLayers.Basket);
        var r1 = Draw(trim, RimCaps(), PieceMaterials.BasketTrim);

        // The cup's collider: the U outline, on the layer balls touch.
        var cup = Child(scene, "Cup", root.Transform, Vector3.Zero, Vector3.One, GameLayers.BasketBall);
        cup.Tag = "wall";
        var poly = cup.AddComponent<PolygonCollider>();
        poly.SetPath(0, CupOutline());
        poly.Friction = 0.5f;

        // The capture zone: low inside the cup, so a second ball resting on a captured one stays out.
        var goal = Child(scene, "Goal", root.Transform, Vector3.Zero, Vector3.One, GameLayers.Goal);
        var trigger = goal.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The zone is 3.8 wide and, with its offset, reaches from y = −1.3 to 0. A ball at rest
        // has its lowest point at −1.33 and so fills it, while one lying straight on top has its
        // lowest point at 2.67, well clear.
        trigger.Size = new Vector2(CupInnerHalf * 2 - 0.6f, 1.3f);
        trigger.Offset = new Vector2(0, -0.65f);

        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = PieceSounds.Clip("basket_ding");
        root.AddComponent(new BasketScript { renderer = r0, renderer2 = r1, audioSource = source });
        return root;
    }

    /// <summary>The cup as one closed outline: down the inside, round the bowl, up, then back round the outside.</summary>
    public static List<Vector2> CupOutline()
    {
        const int steps = 12;
        // cy is the centre of the round bottom, placed so that its lowest inner point is
        // CupInnerBottom: −1.33 + 2.2 = 0.87. Above that height the walls run straight up to the
        // rim at 2.0.
        float r = CupInnerHalf, cy = CupInnerBottom + r;
        var inner = new List<Vector2> { new(-r, CupRim) };
        var outer = new List<Vector2> { new(-r - CupWall, CupRim) };
        for (int k = 0; k <= steps; k++)
        {
            // The angle runs from π to 2π in steps of 15°, the lower half of a circle from left to
            // right. For the inside, k = 0 gives (−2.2, 0.87), k = 6 gives (0, −1.33) and k = 12
            // gives (2.2, 0.87).
            float a = MathF.PI + k * MathF.PI / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            inner.Add(new Vector2(0, cy) + d * r);
            outer.Add(new Vector2(0, cy) + d * (r + CupWall));
        }
        inner.Add(new Vector2(r, CupRim));
        outer.Add(new Vector2(r + CupWall, CupRim));
        // Counter-clockwise: along the outside from the left rim down and round to the right rim, then back along the inside.
        var path = new List<Vector2>(outer);
        // Both lists were filled from left to right, so the inside is walked backwards to join the
        // outside at the right rim. Walked forwards, the outline would cross itself.
        for (int i = inner.Count - 1; i >= 0; i--) path.Add(inner[i]);
        // Drop repeated points where the rim walls meet the bowl.
        var clean = new List<Vector2>();
        // Only neighbours are compared, with a tolerance of 0.01. At the present sizes the rim is
        // 1.13 above the start of the bowl, so all 30 points stay; points fall together only if
        // CupRim comes down to cy.
        foreach (var p in path)
            if (clean.Count == 0 || Vector2.Distance(clean[^1], p) > 0.01f) clean.Add(p);
        return clean;
    }

    static Mesh RimCaps()
    {
        var src = PieceMeshes.Box;
        // Each cap sits centred on a wall at x = ±2.45, from y = 2.0 to 2.12. It is 0.05 wider
        // than the wall on either side and slightly deeper than the cup, so its sides don't
        // coincide with the cup's.
        var parts = new List<(Vector3 offset, Vector3 size)>
        {
            (new Vector3(-CupInnerHalf - CupWall / 2, CupRim + 0.06f, 0), new Vector3(CupWall + 0.1f, 0.12f, 5.05f)),
            (new Vector3(CupInnerHalf + CupWall / 2, CupRim + 0.06f, 0), new Vector3(CupWall + 0.1f, 0.12f, 5.05f)),
        };
        return Combine("RimCaps", src, parts);
    }

    /// <summary>Copies of a mesh moved and sized into one mesh.</summary>
    public static Mesh Combine(string name, Mesh src, IReadOnlyList<(Vector3 offset, Vector3 size)> parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var (offset, size) in parts)
        {
            // Triangle indexes in the source count from 0, so each copy's are moved up by the
            // vertices already there: with a source of 8 vertices, index 3 of the second copy
            // becomes 11.
            int b = v.Count;
            foreach (var p in src.Vertices) v.Add(p * size + offset);
            // Normals are copied as they are. That is right for a box with axis-aligned faces at
            // any positive size; a curved mesh would need the same scale on all axes.
            n.AddRange(src.Normals);
            uv.AddRange(src.UV);
            foreach (var i in src.Triangles) t.Add(b + i);
        }
        var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }

    // ---- effects ----

    static SceneObject BuildGoalParty(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, GoalPartyName, parent);
        root.AddComponent<GoalParty>();
        return root;
    }

    // ---- obstacles ----

    static SceneObject Obstacle(Scene scene, Transform? parent, string name, string tag, int layer = GameLayers.Obstacle)
    {
        // Layer and tag go on the root only. Builders pass root.Layer on to their children, so a
        // piece on another layer, such as the hinged ones, stays together.
        var root = new SceneObject(scene, name, parent) { Layer = layer, Tag = tag };
        return root;
    }

    static void ObstacleSounds(ObstacleScript s, SceneObject root, bool roll)
    {
        // Each call adds a new source to the root, so it should run once per piece.
        s.audioSource = root.AddComponent<AudioSource>();
        s.audioSource.PlayOnAwake = false;
        s.sandClips = PieceSounds.Set("obj_hit_sand", 3);
        s.woodClips = PieceSounds.Set("obj_hit_wood", 3);
        s.wallClips = PieceSounds.Set("obj_hit_wall", 3);
        // Pieces that roll or slide freely (boxes, iron balls, bombs) go on to get a looping
        // source, silent at first. For hinged pieces and power-ups the roll source and the loops
        // are left unset.
        if (!roll) return;
        s.rollSource = root.AddComponent<AudioSource>();
        s.rollSource.PlayOnAwake = false;
        s.rollSource.Loop = true;
        s.rollSource.Volume = 0f;
        s.sandLoop = PieceSounds.Clip("obj_slide_sand");
        s.wallLoop = PieceSounds.Clip("obj_slide_wall");
        s.woodLoop = PieceSounds.Clip("obj_slide_wood");
    }

    /// <summary>A plank or wall: a 1 × 1.2 × 9 model and a 1 × 1.2 box collider on the root, no body.</summary>
    static SceneObject Plank(Scene scene, Transform? parent, string name, string tag, Material material)
    {
        var root = Obstacle(scene, parent, name, tag);
        // The model and the collider are both one unit long in the root's frame, so stretching the
        // root along x lengthens them together.
        var model = Child(scene, "Model", root.Transform, Vector3.Zero, new Vector3(1, 1.2f, 9), root.Layer);
        Draw(model, PieceMeshes.Box, material);
        var col = root.AddComponent<BoxCollider>();
        col.Size = new Vector2(1, 1.2f);
        root.AddComponent<ObstacleScript>();
        return root;
    }

    /// <summary>
    /// Walls and boards differ only in name, tag and material. With no body they stay fixed where
    /// they are placed.
    /// </summary>
    static SceneObject BuildWall(Scene scene, Transform? parent) => Plank(scene, parent, "Wall", "wall", PieceMaterials.Wall);

    static SceneObject BuildBoard(Scene scene, Transform? parent) => Plank(scene, parent, "Board", "wood", PieceMaterials.Plank);

    static SceneObject BuildBox(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "Box", "wood");
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var col = root.AddComponent<BoxCollider>();
        col.Size = Vector2.One;
        col.Friction = 0.5f;
        int layer = root.Layer;
        var box = PieceMeshes.Box;
        // 0: the face panel; its material is the box's own (texture scale and offset per box).
        var face = Child(scene, "Face", root.Transform, Vector3.Zero, Vector3.One, layer);
        Draw(face, box, new Material(PieceMaterials.BoxFace));
        // The frame, authored as for a B × B box: pivots on the outer edges, pieces 0.05 thick, corners 0.15.
        const float th = 0.05f, cs = 0.15f;
        var frame = PieceMaterials.Frame;
        // A frame piece has its pivot on the box's outer edge and its mesh moved inward by half
        // its thickness, so scaling the piece thins it without shifting that edge. PostL covers x
        // from −0.5 to −0.45; at half scale it would cover −0.5 to −0.475.
        SceneObject Piece(string name, Vector3 pivot, Vector3 center, Vector3 size)
        {
            var o = Child(scene, name, root.Transform, pivot, Vector3.One, layer);
            Draw(o, Combine(name, box, new[] { (center, size) }), frame);
            return o;
        }
        Piece("PostL", new Vector3(-0.5f, 0, 0), new Vector3(th / 2, 0, 0), new Vector3(th, 1, 1));
        Piece("PostR", new Vector3(0.5f, 0, 0), new Vector3(-th / 2, 0, 0), new Vector3(th, 1, 1));
        Piece("RailB", new Vector3(0, -0.5f, 0), new Vector3(0, th / 2, 0), new Vector3(1, th, 1));
        Piece("RailT", new Vector3(0, 0.5f, 0), new Vector3(0, -th / 2, 0), new Vector3(1, th, 1));
        // The corners are 1.02 deep against 1 for posts and rails, so they stand out by 0.01 at
        // the front and back and cover the joints without flicker.
        Piece("CornerBL", new Vector3(-0.5f, -0.5f, 0), new Vector3(cs / 2, cs / 2, 0), new Vector3(cs, cs, 1.02f));
        Piece("CornerBR", new Vector3(0.5f, -0.5f, 0), new Vector3(-cs / 2, cs / 2, 0), new Vector3(cs, cs, 1.02f));
        Piece("CornerTL", new Vector3(-0.5f, 0.5f, 0), new Vector3(cs / 2, -cs / 2, 0), new Vector3(cs, cs, 1.02f));
        Piece("CornerTR", new Vector3(0.5f, 0.5f, 0), new Vector3(-cs / 2, -cs / 2, 0), new Vector3(cs, cs, 1.02f));
        var s = root.AddComponent<ObstacleScript>();
        ObstacleSounds(s, root, roll: true);
        return root;
    }

    static SceneObject BuildIronBall(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "IronBall", "stone");
        // No scale is set here, so the ball leaves with a diameter of 1 until its root is scaled.
        // It has the bomb's mass and friction but no bounce.
        RoundBody(root, 3f, 0.4f, 0f);
        var model = Child(scene, "Model", root.Transform, Vector3.Zero, Vector3.One, root.Layer);
        Draw(model, PieceMeshes.Sphere, PieceMaterials.Iron);
        var s = root.AddComponent<ObstacleScript>();
        ObstacleSounds(s, root, roll: true);
        root.AddComponent<IronBallScript>();
        return root;
    }

    static SceneObject BuildPeg(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "Peg", "stone");
        var col = root.AddComponent<CircleCollider>();
        // The radius matches the 1.2-wide shaft. The wider cap, 1.5 across, has no collider, so
        // balls may pass partly behind its edge.
        col.Radius = 0.6f;
        var model = Child(scene, "Model", root.Transform, Vector3.Zero, new Vector3(1.2f, 1.2f, 9f), root.Layer);
        Draw(model, PieceMeshes.Cylinder, PieceMaterials.Steel);
        var cap = Child(scene, "Cap", root.Transform, new Vector3(0, 0, -4.5f), new Vector3(1.5f, 1.5f, 0.4f), root.Layer);
        Draw(cap, PieceMeshes.Cylinder, PieceMaterials.Steel);
        root.AddComponent<ObstacleScript>();
        return root;
    }

    /// <summary>
    /// A cut hole has no body, collider or model: it is just a marked place that carries the
    /// script.
    /// </summary>
    static SceneObject BuildCutHole(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "CutHole", "Untagged", GameLayers.Default);
        root.AddComponent<ObstacleScript>();
        return root;
    }

    static SceneObject BuildStoneBox(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "StoneBox", "stone");
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var col = root.AddComponent<BoxCollider>();
        col.Size = Vector2.One;
        col.Friction = 0.6f;
        var model = Child(scene, "Model", root.Transform, Vector3.Zero, Vector3.One, root.Layer);
        // Each stone box gets its own material, while the model and the collider are both one unit
        // square and grow together with the root.
        Draw(model, PieceMeshes.Box, new Material(PieceMaterials.Stone));
        var s = root.AddComponent<ObstacleScript>();
        ObstacleSounds(s, root, roll: true);
        return root;
    }

    static SceneObject Pickup(Scene scene, Transform? parent, string name, Mesh mesh, Material material, Vector3 modelScale)
    {
        var root = new SceneObject(scene, name, parent) { Layer = GameLayers.Pickup };
        var col = root.AddComponent<CircleCollider>();
        col.Radius = 1f;
        col.IsTrigger = true;
        // Only this child turns. The trigger circle is on the root, so the area that picks up a
        // ball doesn't change with the spin.
        var spin = Child(scene, "Spin", root.Transform, Vector3.Zero, Vector3.One, GameLayers.Pickup);
        spin.AddComponent(new RotateScript { speed = 120f, axis = Vector3.UnitY });
        var model = Child(scene, "Model", spin.Transform, Vector3.Zero, modelScale, GameLayers.Pickup);
        Draw(model, mesh, material);
        root.AddComponent<ObstacleScript>();
        return root;
    }

    static SceneObject BuildStar(Scene scene, Transform? parent) => Pickup(scene, parent, "Star", PieceMeshes.Star, PieceMaterials.StarPiece, new Vector3(2.2f, 2.2f, 2.2f));

    /// <summary>
    /// The cylinder's axis is z, so the scale makes a disc 2 wide and 0.3 thick that faces the
    /// viewer and shows its edge as it turns about y. Its radius of 1 equals the trigger's.
    /// </summary>
    static SceneObject BuildCoin(Scene scene, Transform? parent) => Pickup(scene, parent, "Coin", PieceMeshes.Cylinder, PieceMaterials.CoinPiece, new Vector3(2f, 2f, 0.3f));

}
