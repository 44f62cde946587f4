/*
 * Builds the object trees for hinged doors, bombs, power-ups, turbines and bumpers, and for the
 * flashes, grains, fuses and air particles around them. RegisterMoving pairs each template name
 * with a function that takes a scene and an optional parent and returns the root it made. A
 * builder makes the root first, then its drawn and colliding children through Child and Draw, and
 * adds the piece's own script late, because that script is handed transforms, renderers and clips
 * made before it. Positions and sizes are local to the parent, and a smaller z lies nearer the
 * viewer. The fuse cord mesh is kept in a static field after its first use.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// The templates of the hinged, blasting, blowing and bouncing pieces and of their effects.
public static partial class PieceTemplates
{
    /// <summary>
    /// Each name serves twice, as the key the template is registered under and as the name of the
    /// root object its builder makes.
    /// </summary>
    public const string ExplosionName = "Explosion", BombPartyName = "BombParty";

    /// <summary>The effect template a ball takes for each power type (fuse, grow, shrink, gravity).</summary>
    public static readonly string[] PowerTemplates = ["FusePower", "GrowPower", "ShrinkPower", "GravityPower"];

    /// <summary>
    /// Every entry goes through Add, which keeps a name the set already holds, so a template
    /// registered earlier under one of these names wins. The indexes into PowerTemplates must
    /// follow the order of that array: 0 fuse, 1 grow, 2 shrink, 3 gravity.
    /// </summary>
    static void RegisterMoving(Resources res)
    {
        Add(res, nameof(ObstacleType.Trapdoor), BuildTrapdoor);
        Add(res, nameof(ObstacleType.SeeSaw), BuildSeeSaw);
        Add(res, nameof(ObstacleType.Cross), BuildCross);
        Add(res, nameof(ObstacleType.ArcWall), BuildArcWall);
        Add(res, nameof(ObstacleType.Bomb), BuildBomb);
        Add(res, nameof(ObstacleType.PowerUp), BuildPowerUp);
        Add(res, nameof(ObstacleType.Turbine), BuildTurbine);
        Add(res, nameof(ObstacleType.Bumper), BuildBumper);
        Add(res, ExplosionName, BuildExplosion);
        Add(res, BombPartyName, BuildBombParty);
        Add(res, SplitterPool.TemplateName, BuildSplitter);
        Add(res, SplitterPool.GrainTemplateName, (scene, parent) => BuildGrain(scene, parent));
        Add(res, PowerTemplates[0], BuildFusePower);
        // Grow and shrink share one builder and differ only in name and size. The sizes 6 and 2.5
        // lie on either side of the 4 that BuildBall scales a ball to.
        Add(res, PowerTemplates[1], (scene, parent) => BuildGrowPower(scene, parent, PowerTemplates[1], 6f));
        Add(res, PowerTemplates[2], (scene, parent) => BuildGrowPower(scene, parent, PowerTemplates[2], 2.5f));
        Add(res, PowerTemplates[3], BuildGravityPower);
        Add(res, TurbineScript.ParticleTemplate, BuildAirParticle);
    }

    /// <summary>
    /// The three helpers take degrees and convert them, since CreateFromAxisAngle expects radians
    /// about a unit axis: 90 becomes about 1.571.
    /// </summary>
    static Quaternion AboutX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);
    static Quaternion AboutY(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
    static Quaternion AboutZ(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);

    /// <summary>A steel pin along the view axis where a hinged piece turns.</summary>
    static void Pin(Scene scene, Transform parent)
    {
        // The pin is 9.4 long and centred at z = −0.1, so it runs from −4.8 to 4.6 and shows at
        // both ends of a 9-deep plank, which covers −4.5 to 4.5. Its layer is taken from the
        // parent, so it follows the piece it belongs to.
        var pin = Child(scene, "Pin", parent, new Vector3(0, 0, -0.1f), new Vector3(0.9f, 0.9f, 9.4f), parent.SceneObject.Layer);
        Draw(pin, PieceMeshes.Cylinder, PieceMaterials.Steel);
        // The cap covers z from −5.0 to −4.7, which swallows the front end of the pin at −4.8 and
        // leaves no gap between the two.
        var cap = Child(scene, "PinCap", parent, new Vector3(0, 0, -4.85f), new Vector3(1.2f, 1.2f, 0.3f), parent.SceneObject.Layer);
        Draw(cap, PieceMeshes.Cylinder, PieceMaterials.Steel);
    }

    /// <summary>The moving part of a hinged piece: a dynamic body on a free hinge to the world.</summary>
    static SceneObject Door(Scene scene, Transform parent)
    {
        // The door starts at the root's own origin, where Pin also draws the pin, so the visible
        // pin marks the turning point. It gets a body but no collider here: the caller must add
        // the shapes, on the door or on its children.
        var door = new SceneObject(scene, "door", parent) { Layer = GameLayers.Hinge, Tag = "wood" };
        var body = door.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.AngularDrag = 0.2f;
        // Pinned to the world, which also holds the sand and every fixed piece: the door must still meet them.
        door.AddComponent<HingeJoint>().EnableCollision = true;
        return door;
    }

    /// <summary>A 1 × 1.2 plank collider and 9-deep model on <paramref name="o"/>, centred at x = <paramref name="centre"/>.</summary>
    static void PlankParts(Scene scene, SceneObject o, float centre)
    {
        // Collider offset and model position both come from centre and must stay equal, or the
        // plank would be hit where it isn't drawn. A centre of 0 covers x from −0.5 to 0.5, half a
        // unit to each side of the hinge.
        var col = o.AddComponent<BoxCollider>();
        col.Size = new Vector2(1, 1.2f);
        col.Offset = new Vector2(centre, 0);
        col.Friction = 0.5f;
        var model = Child(scene, "Model", o.Transform, new Vector3(centre, 0, 0), new Vector3(1, 1.2f, 9), o.Layer);
        // A new material is made from the plank material for each plank, so a change to one
        // plank's look need not touch the others.
        Draw(model, PieceMeshes.Box, new Material(PieceMaterials.Plank));
    }

    /// <summary>A hinged piece: its door (made by <paramref name="parts"/>) on a pin at the root, with the piece's script.</summary>
    static SceneObject Hinged<T>(Scene scene, Transform? parent, string name, Action<SceneObject> parts) where T : TrapDoorScript, new()
    {
        // The root itself gets no body. It holds the pin and the script and stays put while the
        // door, its child, swings; both are on the hinge layer.
        var root = Obstacle(scene, parent, name, "wood", GameLayers.Hinge);
        var door = Door(scene, root.Transform);
        parts(door);
        Pin(scene, root.Transform);
        // The script is made after the door because it needs the door's transform. It also stands
        // in for the plain ObstacleScript other pieces add, since ObstacleSounds takes that type
        // or one derived from it.
        var s = root.AddComponent(new T { door = door.Transform });
        ObstacleSounds(s, root, roll: false);
        // The clips and the audio source are set on the root's script, while the moving body is on
        // the door, so the door gets a DoorSounds that points back to the script.
        door.AddComponent(new DoorSounds { piece = s });
        return root;
    }

    // The trap door's plank runs back from its hinge: local x from −1 to 0.
    static SceneObject BuildTrapdoor(Scene scene, Transform? parent) =>
        Hinged<TrapDoorScript>(scene, parent, "Trapdoor", door => PlankParts(scene, door, -0.5f));

    /// <summary>
    /// With centre 0 the plank has equal lengths on both sides of the hinge, so it balances there,
    /// while the trap door's weight is all on one side.
    /// </summary>
    static SceneObject BuildSeeSaw(Scene scene, Transform? parent) =>
        Hinged<SeeSawScript>(scene, parent, "SeeSaw", door => PlankParts(scene, door, 0f));

    static SceneObject BuildCross(Scene scene, Transform? parent) => Hinged<CrossScript>(scene, parent, "Cross", door =>
    {
        // The bars hold colliders and models but no body of their own: they are children of the
        // door and turn with it as one cross.
        for (int b = 0; b < 2; b++)
        {
            var bar = new SceneObject(scene, "Bar" + b, door.Transform) { Layer = GameLayers.Hinge, Tag = "wood" };
            // Bar 0 stays along x and bar 1 turns 90° to stand along y. Both are built with centre
            // 0, so they cross at the hinge.
            bar.Transform.LocalRotation = AboutZ(90 * b);
            // The second bar sits a hair behind the first so their faces never fight.
            bar.Transform.LocalPosition = new Vector3(0, 0, 0.02f * b);
            PlankParts(scene, bar, 0f);
        }
    });

    /// <summary>
    /// Only the parts of the arc are set up here: the collider gets friction but no path, and the
    /// renderer starts with the plain quad. The wall material is wrapped in a new one so that each
    /// arc wall has its own.
    /// </summary>
    static SceneObject BuildArcWall(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "ArcWall", "arc");
        var col = root.AddComponent<PolygonCollider>();
        col.Friction = 0.3f;
        Draw(root, PieceMeshes.Quad, new Material(PieceMaterials.Wall));
        root.AddComponent<ObstacleScript>();
        root.AddComponent<ArcWallScript>();
        return root;
    }

    static Material BombBody => PieceMaterials.Shared("BombBody", () => PieceMaterials.Make("BombBody", "Bomb/Body", Color.FromBytes(53, 59, 82), 0.75f));
    static Material FuseLight => PieceMaterials.Shared("FuseLight", () =>
    {
        var tex = PieceMaterials.TextureOrNull("Bomb/Light");
        return new Material("FuseLight") { MainTexture = tex, Shader = ShaderKind.Transparent, Color = Color.White, RenderQueue = 3050 };
    });

    /// <summary>
    /// The texture may be null, in which case the material is still made, only without a picture.
    /// The queue decides the drawing order among transparent layers, lower numbers first: a
    /// power-up's shine at 2000, its bubble at 2900, its letter at 2950.
    /// </summary>
    static Material Sprite(string name, string texture, int queue) => new(name)
    {
        MainTexture = PieceMaterials.TextureOrNull(texture),
        Shader = ShaderKind.Transparent,
        Color = Color.White,
        RenderQueue = queue,
    };

    static SceneObject BuildBomb(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "Bomb", "stone");
        // Everything under the root is measured in ball units, where the diameter is 1. The scale
        // of 5 turns the collider radius of 0.5 into 2.5 and lifts the cap, at y = 0.5, to 2.5
        // above the centre, which is the top of the ball.
        root.Transform.LocalScale = new Vector3(5);
        RoundBody(root, 3f, 0.4f, 0.15f);
        int layer = root.Layer;
        var model = Child(scene, "Model", root.Transform, Vector3.Zero, Vector3.One, layer);
        Draw(model, PieceMeshes.Sphere, BombBody);
        // The cap the fuse comes out of, and the fuse light on top of it.
        var cap = Child(scene, "Cap", root.Transform, new Vector3(0, 0.5f, 0), new Vector3(0.26f, 0.26f, 0.16f), layer);
        // The cylinder model runs along z, so it is turned to stand upright. Its z scale of 0.16
        // thereby becomes its height, from y = 0.42 to 0.58, half sunk in the ball.
        cap.Transform.LocalRotation = AboutX(90);
        Draw(cap, PieceMeshes.Cylinder, PieceMaterials.Steel);
        var stub = Child(scene, "Stub", root.Transform, new Vector3(0.03f, 0.63f, 0), new Vector3(0.05f, 0.14f, 0.05f), layer);
        stub.Transform.LocalRotation = AboutZ(-12);
        // The tint goes on a new material, so the planks that use PieceMaterials.Plank keep their
        // colour.
        Draw(stub, PieceMeshes.Box, new Material(PieceMaterials.Plank) { Color = Color.FromBytes(120, 90, 50) });
        var light = Child(scene, "Light", root.Transform, new Vector3(0.04f, 0.71f, -0.12f), new Vector3(0.3f, 0.3f, 1f), layer);
        var lightRenderer = Draw(light, PieceMeshes.Quad, FuseLight);
        // A pair of eyes on the front.
        var eyes = new MeshRenderer[2];
        // The eyes lie at z = −0.505, just in front of the sphere's foremost point at −0.5, so the
        // ball never cuts through the flat quads. Each eye gets a material of its own, starting
        // with picture 0.
        for (int e = 0; e < 2; e++)
        {
            var eye = Child(scene, e == 0 ? "EyeL" : "EyeR", root.Transform, new Vector3(e == 0 ? -0.13f : 0.13f, 0.06f, -0.505f), new Vector3(0.2f, 0.2f, 1f), layer);
            eyes[e] = Draw(eye, PieceMeshes.Quad, Sprite("Eye", "Eyes/0", 2600));
        }
        var frames = new List<Texture>();
        // A missing picture is left out and the list closes up, so an index need not match the
        // file number: without Eyes/2, picture 3 ends up at index 2. With no pictures at all the
        // script gets an empty array.
        for (int f = 0; f < 4; f++)
        {
            var t = PieceMaterials.TextureOrNull("Eyes/" + f);
            if (t != null) frames.Add(t);
        }
        root.AddComponent(new EyeScript { frames = frames.ToArray(), leftEye = eyes[0], rightEye = eyes[1] });
        var s = root.AddComponent<ObstacleScript>();
        ObstacleSounds(s, root, roll: true);
        // ObstacleSounds has already put a hit source and a roll source on the root. This third
        // one is for the beep and the boom, so they don't take over a source that is playing a
        // knock or the rolling loop.
        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        root.AddComponent(new BombScript
        {
            audioSource = source,
            bombClips = PieceSounds.Set("bomb_boom", 2),
            beepClip = PieceSounds.Clip("bomb_beep"),
            lightRenderer = lightRenderer,
        });
        return root;
    }

    static SceneObject BuildPowerUp(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "PowerUp", "ball");
        var body = root.AddComponent<Rigidbody>();
        body.BodyType = BodyType.Kinematic;
        var col = root.AddComponent<CircleCollider>();
        // The radius matches the drawn bubble, a unit sphere scaled to 2.4. The root isn't scaled,
        // so both are in the same units.
        col.Radius = 1.2f;
        int layer = root.Layer;
        // The bubble and the letter hang under Scale, which hangs under Rotate, so turning or
        // squashing those objects moves both together. The shine hangs directly on the root and is
        // left out of both movements.
        var rotate = Child(scene, "Rotate", root.Transform, Vector3.Zero, Vector3.One, layer);
        var squash = Child(scene, "Scale", rotate.Transform, Vector3.Zero, Vector3.One, layer);
        var bubble = Child(scene, "Body", squash.Transform, Vector3.Zero, new Vector3(2.4f), layer);
        var bodyRenderer = Draw(bubble, PieceMeshes.Sphere, PieceMaterials.Shared("PowerBubble", () =>
            new Material("PowerBubble") { Shader = ShaderKind.LitTransparent, Color = new Color(1, 1, 1, 0.35f), Glossiness = 0.9f, RenderQueue = 2900 }));
        var letterObj = Child(scene, "Letter", squash.Transform, new Vector3(0, 0, -1.25f), new Vector3(2.5f, 2.5f, 1), layer);
        var materials = new List<Material>();
        // The order matches PowerTemplates (fuse, grow, shrink, gravity), so one index picks both
        // the letter and the effect; change the two lists together. The loop variable is new on
        // each pass, so each lambda keeps its own name.
        foreach (var p in new[] { "Bomb", "Large", "Small", "Gravity" })
            materials.Add(PieceMaterials.Shared("PowerLetter" + p, () => Sprite("PowerLetter" + p, "PowerUp/" + p, 2950)));
        var letter = Draw(letterObj, PieceMeshes.Quad, materials[0]);
        var shineObj = Child(scene, "Shine", root.Transform, Vector3.Zero, Vector3.One, layer);
        var disc = Child(scene, "Disc", shineObj.Transform, new Vector3(0, 0, -1.3f), new Vector3(2.8f, 2.8f, 1), layer);
        // The disc at z = −1.3 is nearer than the letter at −1.25, yet its queue of 2000 has it
        // drawn before the bubble and the letter, so it serves as a backdrop. Its material isn't
        // shared, so each power-up has its own shine.
        var shine = Draw(disc, PieceMeshes.Quad, Sprite("PowerShine", "PowerUp/Shine", 2000));
        var s = root.AddComponent(new PowerUpScript
        {
            scaleObject = squash.Transform,
            rotateObject = rotate.Transform,
            shineObject = shineObj.Transform,
            bodyRenderer = bodyRenderer,
            shine = shine,
            letter = letter,
            materials = materials,
        });
        // PowerUpScript is itself an ObstacleScript, as this call requires, so no separate one is
        // added. The roll sounds are left out.
        ObstacleSounds(s, root, roll: false);
        return root;
    }

    static Material Housing => PieceMaterials.Shared("Housing", () => PieceMaterials.Make("Housing", "Metal/Housing", Color.FromBytes(99, 199, 193), 0.5f));

    static SceneObject BuildTurbine(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "Turbine", "wall");
        int layer = root.Layer;
        // A U-shaped duct open along +y: side walls at |x| 2.3 to 3.0, a back plate below the fan.
        (string name, Vector2 centre, Vector2 size)[] parts =
        [
            ("WallL", new Vector2(-2.65f, 0f), new Vector2(0.7f, 5f)),
            ("WallR", new Vector2(2.65f, 0f), new Vector2(0.7f, 5f)),
            ("Back", new Vector2(0f, -2.75f), new Vector2(6f, 0.5f)),
        ];
        // The walls reach from y = −2.5 to 2.5, and the back plate, centred at −2.75 and 0.5
        // thick, from −3.0 to −2.5, so it closes the duct right under them. Its width of 6 spans
        // the outer faces at x = ±3.0.
        foreach (var (name, centre, size) in parts)
        {
            // The part keeps a scale of 1 and only its model child is stretched. The collider size
            // can then be given in plain units; on a stretched part it would be scaled a second
            // time. Child sets no tag, so it is added by hand.
            var part = Child(scene, name, root.Transform, new Vector3(centre, 0), Vector3.One, layer);
            part.Tag = "wall";
            var c = part.AddComponent<BoxCollider>();
            c.Size = size;
            var m = Child(scene, "Model", part.Transform, Vector3.Zero, new Vector3(size, 9), layer);
            Draw(m, PieceMeshes.Box, Housing);
        }
        // The rotor turns about the blow direction; seen from the front its blades sweep to and fro.
        var fan = Child(scene, "Fan", root.Transform, new Vector3(0, -1.5f, -1.5f), Vector3.One, layer);
        var hub = Child(scene, "Hub", fan.Transform, Vector3.Zero, new Vector3(0.9f, 0.9f, 1.2f), layer);
        // This turns the cylinder's axis from z to y, the axis the blades are spread around.
        hub.Transform.LocalRotation = AboutX(90);
        Draw(hub, PieceMeshes.Cylinder, PieceMaterials.Shared("FanHub", () => PieceMaterials.Make("FanHub", null, Color.FromBytes(242, 169, 59), 0.6f)));
        // Each blade is an empty object turned by 0, 90, 180 or 270° about y, with its model
        // pushed outward along the turned x axis. The fan has no colliders, so it is only for
        // show.
        for (int k = 0; k < 4; k++)
        {
            var blade = Child(scene, "Blade" + k, fan.Transform, Vector3.Zero, Vector3.One, layer);
            blade.Transform.LocalRotation = AboutY(k * 90);
            // The model is 1.9 long and centred at 1.15, so it runs from 0.2, inside the hub of
            // radius 0.45, to 2.1, which leaves 0.2 to the duct walls at 2.3.
            var m = Child(scene, "Model", blade.Transform, new Vector3(1.15f, 0, 0), new Vector3(1.9f, 0.35f, 0.9f), layer);
            // This pitches the blade about its own length, so the fan looks angled to the air
            // rather than flat.
            m.Transform.LocalRotation = AboutX(25);
            Draw(m, PieceMeshes.Box, PieceMaterials.Steel);
        }
        root.AddComponent<ObstacleScript>();
        root.AddComponent(new TurbineScript { fan = fan.Transform });
        return root;
    }

    static SceneObject BuildBumper(Scene scene, Transform? parent)
    {
        var root = Obstacle(scene, parent, "Bumper", "bumper");
        var body = root.AddComponent<Rigidbody>();
        body.BodyType = BodyType.Kinematic;
        int layer = root.Layer;
        // Centred at y = −0.25 and 0.5 thick, the base has its top at y = 0, the root's pivot. The
        // spring and the plate are measured from there.
        var baseCol = root.AddComponent<BoxCollider>();
        baseCol.Size = new Vector2(6, 0.5f);
        baseCol.Offset = new Vector2(0, -0.25f);
        var basePlate = Child(scene, "Base", root.Transform, new Vector3(0, -0.25f, 0), new Vector3(6, 0.5f, 9), layer);
        Draw(basePlate, PieceMeshes.Box, PieceMaterials.Shared("BumperBase", () => PieceMaterials.Make("BumperBase", "Metal/Steel", Color.FromBytes(110, 116, 128), 0.6f)));
        // The spring stands on the base, one unit tall at scale 1.
        var spring = Child(scene, "Spring", root.Transform, Vector3.Zero, Vector3.One, layer);
        // The coil is centred at 0.5 inside a spring object whose pivot is at the base, so scaling
        // the spring in y stretches it upward only. A scale of s puts its top at y = s, where the
        // plate must then be; both start at 1.
        var coil = Child(scene, "Coil", spring.Transform, new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1, 6), layer);
        Draw(coil, PieceMeshes.Box, PieceMaterials.Shared("Spring", () => PieceMaterials.Make("Spring", "Metal/Spring", Color.FromBytes(160, 166, 178), 0.7f)));
        var plate = Child(scene, "Plate", root.Transform, new Vector3(0, 1, 0), Vector3.One, layer);
        plate.Tag = "bumper";
        var plateCol = plate.AddComponent<BoxCollider>();
        plateCol.Size = new Vector2(6, 0.4f);
        plateCol.Offset = new Vector2(0, 0.2f);
        plateCol.Bounciness = 0.1f;
        var plateModel = Child(scene, "Model", plate.Transform, new Vector3(0, 0.2f, 0), new Vector3(6, 0.4f, 9), layer);
        Draw(plateModel, PieceMeshes.Box, PieceMaterials.Shared("BumperPlate", () => PieceMaterials.Make("BumperPlate", "Metal/Bumper", Color.FromBytes(230, 60, 62), 0.5f)));
        // The sensor spans 0.4 to 0.7 above the plate's pivot, starting right at the plate's top
        // surface, and as a child it travels with the plate. At 5.6 wide it stops 0.2 short of
        // each edge, so a touch on the plate's side doesn't count.
        var sensor = Child(scene, "Sensor", plate.Transform, new Vector3(0, 0.55f, 0), Vector3.One, layer);
        sensor.Tag = "bumper";
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(5.6f, 0.3f);
        trigger.IsTrigger = true;
        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = PieceSounds.Clip("bumper_boing");
        root.AddComponent<ObstacleScript>();
        var bumper = root.AddComponent(new BumperScript { bumper = plate.Transform, spring = spring.Transform, plateCollider = plateCol, audioSource = source });
        // The trigger is added last because it needs the finished BumperScript to refer to.
        sensor.AddComponent(new BumperTrigger { bumper = bumper });
        return root;
    }

    static SceneObject BuildExplosion(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, ExplosionName, parent);
        // Queue 3200 puts the flash after the fuse light at 3050 and the air trails at 3000, so it
        // is drawn over them.
        var r = Draw(root, PieceMeshes.Quad, PieceMaterials.Shared("Flash", () => Sprite("Flash", "Effects/Flash", 3200)));
        root.AddComponent(new Explosion { image = r });
        return root;
    }

    /// <summary>
    /// This is the same GoalParty component as the basket's burst, but with its own count, speeds
    /// and colours, and with playOnStart off.
    /// </summary>
    static SceneObject BuildBombParty(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, BombPartyName, parent);
        root.AddComponent(new GoalParty
        {
            playOnStart = false,
            amount = 20,
            lifetime = 1.3f,
            speedMin = 18f,
            speedRange = 20f,
            lift = 6f,
            colors = [Color.FromBytes(255, 210, 80), Color.FromBytes(255, 140, 40), Color.FromBytes(255, 90, 60), Color.FromBytes(255, 255, 255)],
        });
        return root;
    }

    static Material GrainMaterial => PieceMaterials.Shared("Grain", () => PieceMaterials.Make("Grain", null, Color.White, 0.05f));

    static SceneObject BuildGrain(Scene scene, Transform? parent)
    {
        // No body or collider: a grain moves itself (GrainFlight) and the world never sees it.
        var root = new SceneObject(scene, "Grain", parent) { Layer = GameLayers.Gravel };
        // The cube's size of 0.6 is on a child, so the root keeps a scale of 1 and the script can
        // treat the look apart from the position.
        var model = Child(scene, "Model", root.Transform, Vector3.Zero, new Vector3(0.6f), GameLayers.Gravel);
        var r = Draw(model, PieceMeshes.Box, GrainMaterial);
        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // One set of ticks serves sand, wood and wall alike, so a grain sounds the same on all
        // three.
        var ticks = PieceSounds.Set("grain_tick", 3);
        root.AddComponent(new SplitterPart
        {
            renderer = r,
            model = model.Transform,
            audioSource = source,
            sandClips = ticks,
            woodClips = ticks,
            wallClips = ticks,
        });
        return root;
    }

    static SceneObject BuildSplitter(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, SplitterPool.TemplateName, parent);
        // The splitter carries a grain of its own as the pattern for its parts, built directly
        // rather than fetched by name. The lookup in the next step relies on BuildGrain putting
        // SplitterPart on the grain's root.
        var grain = BuildGrain(scene, root.Transform);
        root.AddComponent(new SplitterScript { partTemplate = grain.GetComponent<SplitterPart>() });
        return root;
    }

    /// <summary>The fuse cord: a ribbon rising from the top of the ball (ball-local units), u from the ball end to the tip.</summary>
    static Mesh? fuseCord;
    /// <summary>
    /// The mesh is made on first use and then handed to every fuse, so nothing may reshape it in
    /// place for a single ball.
    /// </summary>
    static Mesh FuseCord => fuseCord ??= MakeFuseCord();

    static Mesh MakeFuseCord()
    {
        // Ten segments need eleven rows of two points: 22 vertices and 20 triangles.
        const int n = 10;
        var v = new List<Vector3>(); var nn = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i <= n; i++)
        {
            float u = (float)i / n;
            var c = CordPoint(u);
            // Each row adds its left point, then its right, 0.1 apart, so row i has indexes 2i and
            // 2i + 1. The triangles below depend on this order.
            v.Add(c + new Vector3(-0.05f, 0, 0)); nn.Add(-Vector3.UnitZ); uv.Add(new Vector2(u, 0));
            v.Add(c + new Vector3(0.05f, 0, 0)); nn.Add(-Vector3.UnitZ); uv.Add(new Vector2(u, 1));
        }
        for (int i = 0; i < n; i++)
        {
            // a is the left point of row i, and a + 2 is the left point of the row above. For i =
            // 0 the quad becomes triangles 0, 1, 3 and 0, 3, 2, which share the diagonal from 0 to
            // 3.
            int a = 2 * i;
            t.Add(a); t.Add(a + 1); t.Add(a + 3);
            t.Add(a); t.Add(a + 3); t.Add(a + 2);
        }
        var m = new Mesh { Name = "FuseCord", Vertices = v.ToArray(), Normals = nn.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// The curve of the cord, for u from 0 to 1, used by the mesh, the markers and the spark alike
    /// so that they stay in line. At u = 0 it gives y = 0.46, about where a ball of radius 0.5 has
    /// its surface at z = −0.2; at u = 1 it gives x ≈ 0.097 and y = 1.06.
    /// </summary>
    static Vector3 CordPoint(float u) => new(0.12f * MathF.Sin(u * 2.2f), 0.46f + 0.6f * u, -0.2f);

    static SceneObject BuildFusePower(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, PowerTemplates[0], parent) { Layer = GameLayers.Ball };
        var cord = Child(scene, "Cord", root.Transform, Vector3.Zero, Vector3.One, GameLayers.Ball);
        // The mesh is shared but the material is new for each fuse, so one fuse's look can change
        // alone. Being double-sided, the ribbon doesn't vanish when seen from behind.
        var rend = Draw(cord, FuseCord, new Material(PieceMaterials.Shared("Cord", () => Sprite("Cord", "Bomb/Cord", 2960))) { DoubleSided = true });
        const int count = 4;
        var points = new Transform[count];
        // Dividing by count rather than count − 1 places the markers at u = 0, 0.25, 0.5 and 0.75.
        // The tip at u = 1 is left to the spark.
        for (int i = 0; i < count; i++)
            points[i] = Child(scene, "Marker" + i, root.Transform, CordPoint((float)i / count), Vector3.One, GameLayers.Ball).Transform;
        var spark = Child(scene, "Spark", root.Transform, CordPoint(1), Vector3.One, GameLayers.Ball);
        var glow = Child(scene, "Glow", spark.Transform, new Vector3(0, 0, -0.05f), new Vector3(0.5f, 0.5f, 1), GameLayers.Ball);
        Draw(glow, PieceMeshes.Quad, PieceMaterials.Shared("Spark", () => Sprite("Spark", "Effects/Spark", 2970)));
        root.AddComponent(new FuseScript { rend = rend, spark = spark.Transform, points = points });
        return root;
    }

    static SceneObject BuildGrowPower(Scene scene, Transform? parent, string name, float size)
    {
        var root = new SceneObject(scene, name, parent) { Layer = GameLayers.Ball };
        root.AddComponent(new GrowScript { size = size });
        return root;
    }

    static SceneObject BuildGravityPower(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, PowerTemplates[3], parent) { Layer = GameLayers.Ball };
        root.AddComponent<GravityScript>();
        return root;
    }

    /// <summary>
    /// The material stays plain white, because the tint and the fade are set on each trail.
    /// </summary>
    static Material AirTrail => PieceMaterials.Shared("AirTrail", () => new Material("AirTrail") { Shader = ShaderKind.Transparent, Color = Color.White, RenderQueue = 3000 });

    static SceneObject BuildAirParticle(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, "Air Particle", parent) { Layer = GameLayers.Air };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        // Without gravity and friction a particle isn't pulled down and slides along what it meets
        // instead of being dragged to a stop.
        body.GravityScale = 0f;
        var col = root.AddComponent<CircleCollider>();
        col.Radius = 0.3f;
        col.Friction = 0f;
        // The trail is all that is drawn of a particle, since the root has no mesh. It narrows
        // from 0.5 to nothing and fades out as it does so.
        var trail = root.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.2f;
        trail.StartWidth = 0.5f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1, 1, 1, 0.6f);
        trail.EndColor = new Color(1, 1, 1, 0);
        trail.Material = AirTrail;
        root.AddComponent(new AirParticleScript { trail = trail });
        return root;
    }
}
