/*
 * Assembles the golf level in code: Build creates the game objects, adds their components and
 * links them through public fields. Much of the wiring meets in one GameManager, which Tune fills
 * with settings before the ball, arrows, flag and weather are handed to it. The order matters
 * where a later step reads what an earlier one stored: BuildBackdrop takes the course height and
 * the particle system back out of the GameManager. The ground and sky materials are created once
 * and passed on as the same instances, so a colour change through one holder shows for the others.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics2D;
using Nearmiss.Platform.Rendering;
using Pirn;

namespace Nearmiss.Game.Content;

/// <summary>
/// Builds the golf scene: services, the stepping camera, the controller with the scene's tunables,
/// the ball and its arrows, the three terrain segments, the flag, wind arrow, weather and backdrop.
/// </summary>
public static class GolfScene
{
    public const int BuildIndex = 10;
    public const string Name = "Golf";

    /// <summary>Half the visible height: 20 world units from top to bottom.</summary>
    public const float CameraHalfHeight = 10f;
    public const float BallRadius = 0.35f;
    public const float BackdropDepth = 40f;

    /// <summary>
    /// Build is passed along as a delegate here, not called, and every read makes a new definition.
    /// </summary>
    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Scene scene)
    {
        DesktopOptions.Spawn();
        int playerLayer = GameLayers.Player;
        int groundLayer = GameLayers.Ground;
        // The cast keeps the fraction: 1920 by 1080 gives 1.78, where whole-number division would
        // give 1. A height of zero would make the width infinite or undefined, so 16:9 is used
        // then.
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        // The orthographic size is half the visible height, so the width in view is 2 * 10 * 1.78,
        // about 35.6 units at 16:9.
        float segmentWidth = 2f * CameraHalfHeight * aspect;

        BuildServices();

        // The camera starts first: its width sets every segment's width before they generate.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = CameraHalfHeight;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
        cam.clearFlags = CameraClearFlags.Skybox;
        // Its flag and ground manager are assigned further down, once those objects exist.
        var follow = camGo.AddComponent<CameraFollow>();
        camGo.AddComponent<AudioListener>();

        var skybox = new Material(Shader.Find("Unlit/Sky")) { name = "Golf Sky" };
        RenderSettings.skybox = skybox;
        var groundMat = new Material(Shader.Find("Unlit/Color")) { name = "Golf Ground" };

        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        // The settings arrive after AddComponent has returned, so code that runs while the
        // component is being added sees the field defaults.
        Tune(gm, groundMat, groundLayer);

        var ball = BuildBall(playerLayer, out var ballSprite, out var trail);
        gm.playerController = ball.GetComponent<PlayerController>();
        // Found by the child name that BuildBall sets; renaming the probe in one place alone would
        // leave the ground check without it.
        gm.checkGround = ball.transform.Find("Ground Probe");
        BuildArrows(gm);

        // The second segment sits at the ball's x of 0 and the first one screen width to its
        // right, both at the ball's depth of 5. The third lies deeper, at 10, and is not handed to
        // the GroundManager.
        var ground1 = Segment<PlaneGen1>("Ground1", new Vector3(segmentWidth, 0f, 5f), groundLayer);
        var ground2 = Segment<PlaneGen2>("Ground2", new Vector3(0f, 0f, 5f), groundLayer);
        Segment<PlaneGen3>("Ground3", new Vector3(0f, 0f, 10f), groundLayer);
        var generator = new GameObject("GroundGenerator") { tag = "GroundGenerator" };
        var gmgr = generator.AddComponent<GroundManager>();
        gmgr.groundHolder1 = ground1;
        gmgr.groundHolder2 = ground2;

        var flag = BuildFlag();
        // The controller and the camera follower hold the same flag object, so moving it moves the
        // hole for both.
        gm.holeCheckPoint = flag;
        follow.holeFlag = flag;
        follow.groundManager = gmgr;

        // Must run before BuildBackdrop, which reads gm.fallingEffect to pass it to the themes.
        gm.fallingEffect = BuildWeather(camGo.transform, segmentWidth);
        BuildWindArrow(camGo.transform, aspect);
        BuildBackdrop(gm, groundMat, skybox, ballSprite, trail);

        var session = new GameObject("Golf Session");
        session.AddComponent<GolfSession>();
        GolfInterface.Build();
        if (LaunchOptions.Autopilot) session.AddComponent<GolfAutopilot>();
        SceneEffects.Watermark();
    }

    /// <summary>
    /// Runs before BuildBackdrop, which derives the height of the backdrop from len.
    /// </summary>
    private static void Tune(GameManager gm, Material groundMat, int groundLayer)
    {
        gm.targetFrameRate = 60;
        // A shallow slab keeps the course near the origin, where positions are precise.
        gm.len = 400;
        // The first screen shows the baseline a quarter up: a hole below it must stay in view.
        gm.minSlope = -1.2f;
        gm.maxSlope = 3f;
        // The tee must be narrower than the spacing of surface points (a screen / 9).
        gm.startPointSize = 3f;
        gm.spriteMaterial = groundMat;
        gm.checkPointBelow = 0f;
        gm.isMoving = new Color(1f, 0.93f, 0.35f, 0.95f);
        gm.isNotMoving = new Color(0.55f, 0.55f, 0.6f, 0.7f);
        // The segments carry the layer as an index, while this field takes a mask, so the same
        // number is converted here.
        gm.groundLayer = GameLayers.Mask(groundLayer);
        gm.friction = 0.3f;
        gm.bounciness = 0.2f;
        gm.minWindForce = 0f;
        gm.maxWindForce = 4f;
        gm.bodyXscale = 0.6f;
        gm.distanceBottoCam = 4f;
        gm.minFallingSpeed = -6f;
        gm.maxFallingSpeed = 1f;
        gm.ratioWithWindForce = 1.5f;
    }

    private static void BuildServices()
    {
        new GameObject("ScoreManager").AddComponent<ScoreManager>();
        new GameObject("ScoreReporter").AddComponent<ScoreReporter>();

        var go = new GameObject("SoundManager");
        var sm = go.AddComponent<SoundManager>();
        // Three separate sources let music, effects and special effects sound together, each at
        // its own volume; music is set to half the level of the other two.
        sm.bgmSource = Channel(go, "Music", 0.45f);
        sm.sfxSource = Channel(go, "Effects", 0.9f);
        sm.specialSfxSource = Channel(go, "Special Effects", 0.9f);
        // The clips are synthesised during the build, so building the scene again generates them
        // again.
        sm.background = new SoundManager.Sound { clip = GolfSounds.Music() };
        sm.hit = new SoundManager.Sound { clip = GolfSounds.Hit() };
        sm.win = new SoundManager.Sound { clip = GolfSounds.Win() };
        sm.gameOver = new SoundManager.Sound { clip = GolfSounds.GameOver() };
        sm.button = new SoundManager.Sound { clip = GolfSounds.Button() };
        sm.tick = new SoundManager.Sound { clip = GolfSounds.Tick() };
        sm.coin = new SoundManager.Sound { clip = GolfSounds.Coin() };
        sm.rewarded = new SoundManager.Sound { clip = GolfSounds.Rewarded() };
        sm.unlock = new SoundManager.Sound { clip = GolfSounds.Unlock() };
    }

    private static AudioSource Channel(GameObject owner, string name, float volume)
    {
        var child = new GameObject(name);
        child.transform.SetParent(owner.transform, false);
        var src = child.AddComponent<AudioSource>();
        src.playOnAwake = false;
        // A blend of 0 makes the sound flat: its loudness does not change with the distance to the
        // listener, which rides on the camera.
        src.spatialBlend = 0f;
        src.volume = volume;
        return src;
    }

    /// <summary>
    /// The collider, body and trail sit on the root, and the picture and probe are children that
    /// move with it. The sprite and trail go out separately because the backdrop's themes need
    /// both.
    /// </summary>
    private static GameObject BuildBall(int playerLayer, out SpriteRenderer sprite, out TrailRenderer trail)
    {
        var ball = new GameObject("Ball") { tag = "Player", layer = playerLayer };
        // The baseline is half of gm.len, 200, so the ball starts 10 units above it. Change this
        // height together with len.
        ball.transform.position = new Vector3(0f, 210f, 5f);
        var picture = new GameObject("Ball Sprite") { layer = playerLayer };
        picture.transform.SetParent(ball.transform, false);
        picture.transform.localPosition = new Vector3(0f, 0f, -1f);
        sprite = picture.AddComponent<SpriteRenderer>();
        // The picture is sized to the collider's diameter, 0.7, so what is drawn matches what
        // collides.
        sprite.sprite = GolfArt.Make(GolfArt.Disc(64), BallRadius * 2f, new Vector2(0.5f, 0.5f));
        sprite.sortingOrder = 10;

        var cc = ball.AddComponent<CircleCollider2D>();
        cc.radius = BallRadius;
        cc.sharedMaterial = new PhysicsMaterial2D("Ball");
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.mass = 1f;
        rb.drag = 0.05f;
        rb.angularDrag = 0.05f;
        // The ground probe hangs below the ball, so the ball must not turn.
        rb.freezeRotation = true;
        // At 50 steps a second, a ball flying at 35 units a second moves its whole diameter of 0.7
        // in one step. Continuous detection keeps it from skipping through the ground between
        // steps.
        rb.continuous = true;
        // Frames and 50 Hz steps rarely line up; drawing between steps keeps the flight smooth.
        rb.interpolation = RigidbodyInterpolation2D.Interpolate;

        var probe = new GameObject("Ground Probe");
        probe.transform.SetParent(ball.transform, false);
        // This puts the probe at -0.30, just inside the ball's lower edge at -0.35, so it stays
        // close to the point of contact.
        probe.transform.localPosition = new Vector3(0f, -BallRadius + 0.05f, 0f);

        trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.7f;
        // The trail starts 0.56 wide, narrower than the 0.7 ball, and tapers to nothing.
        trail.startWidth = BallRadius * 1.6f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.08f;
        // Added last, so the collider, body and trail are already on the object when the
        // controller joins it.
        ball.AddComponent<PlayerController>();
        return ball;
    }

    private static void BuildArrows(GameManager gm)
    {
        // The pivot is the middle of the left edge, so scaling the bar along x lengthens it away
        // from the arrow's origin and not to both sides.
        var bar = GolfArt.Make(GolfArt.Solid("Golf Bar"), 1f, new Vector2(0f, 0.5f));
        var drag = new GameObject("Drag Arrow");
        var body = new GameObject("Body");
        body.transform.SetParent(drag.transform, false);
        body.transform.localScale = new Vector3(1f, 0.16f, 1f);
        var bodySprite = body.AddComponent<SpriteRenderer>();
        bodySprite.sprite = bar;
        // Drawn over the ball at 10 and the flag at 5; the head at 21 covers the bar where they
        // overlap.
        bodySprite.sortingOrder = 20;
        var head = new GameObject("Head");
        head.transform.SetParent(drag.transform, false);
        var headSprite = head.AddComponent<SpriteRenderer>();
        headSprite.sprite = GolfArt.Make(GolfArt.Triangle(64, true), 0.7f, new Vector2(0.5f, 0.5f));
        headSprite.sortingOrder = 21;
        var headPoint = new GameObject("Head Point");
        headPoint.transform.SetParent(drag.transform, false);
        headPoint.transform.localPosition = new Vector3(-0.6f, 0f, 0f);
        gm.dragArrow = drag;
        gm.targetArrow = headPoint;

        // The shot flies against the pull, like a sling.
        var invisible = new GameObject("Invisible Arrow");
        var aim = new GameObject("Aim Point");
        aim.transform.SetParent(invisible.transform, false);
        aim.transform.localPosition = new Vector3(-1f, 0f, 0f);
        gm.inviArrow = invisible;
        gm.targetInArrow = aim;
    }

    /// <summary>
    /// The name doubles as the tag, so the tag string must be one the project knows. The position
    /// is set before T is added, so the component finds its object already in place.
    /// </summary>
    private static GameObject Segment<T>(string tag, Vector3 at, int layer) where T : Behaviour, new()
    {
        var go = new GameObject(tag) { tag = tag, layer = layer };
        go.transform.position = at;
        go.AddComponent<T>();
        return go;
    }

    private static GameObject BuildFlag()
    {
        var flag = new GameObject("Hole Flag");
        var picture = new GameObject("Flag Sprite");
        picture.transform.SetParent(flag.transform, false);
        picture.transform.localPosition = new Vector3(0f, 0f, -0.5f);
        var sr = picture.AddComponent<SpriteRenderer>();
        // The pivot lies on the bottom edge, 3% in from the left, so the flag's position is where
        // the picture touches the ground.
        sr.sprite = GolfArt.Make(GolfArt.Flag(new Color(0.9f, 0.15f, 0.2f, 1f)), 2.5f, new Vector2(0.03f, 0f));
        sr.sortingOrder = 5;
        return flag;
    }

    private static ParticleSystem BuildWeather(Transform cam, float width)
    {
        var go = new GameObject("Falling Effect");
        go.transform.SetParent(cam, false);
        // One unit above the top edge of the view, so particles appear out of sight. As a child of
        // the camera, the emitter stays above the screen when the camera moves.
        go.transform.localPosition = new Vector3(0f, CameraHalfHeight + 1f, 3f);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = new MinMaxCurve(4f, 6f);
        // Particles are born without speed; the velocity module switched on below is what moves
        // them.
        main.startSpeed = 0f;
        main.startSize = new MinMaxCurve(0.08f, 0.2f);
        // In world space, particles already in the air stay where they are when the camera steps,
        // instead of jumping along with it.
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        // At 35 a second and at most 6 seconds of life, about 210 particles exist at once, so this
        // cap leaves room to spare.
        main.maxParticles = 400;
        var emission = ps.emission;
        emission.rateOverTime = 35f;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Box;
        // Wider than the screen, about 57 units against 35.6, so particles that drift sideways in
        // the wind still cover both edges.
        shape.scale = new Vector3(width * 1.6f, 0.5f, 0.5f);
        var vel = ps.velocityOverLifetime;
        vel.enabled = true;
        vel.space = ParticleSystemSimulationSpace.World;
        return ps;
    }

    private static void BuildWindArrow(Transform cam, float aspect)
    {
        var root = new GameObject("Wind Arrow");
        root.transform.SetParent(cam, false);
        // Inside the interface's wind box at the top of the screen.
        root.transform.localPosition = new Vector3(0f, CameraHalfHeight - 1.6f, 4f);
        var bar = GolfArt.Make(GolfArt.Solid("Golf Wind Bar"), 1f, new Vector2(0f, 0.5f));
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        // The bar grows to the right from its pivot, so at a scale of 1 the shaft runs from -1 to
        // 0 and ends at the head's origin.
        body.transform.localPosition = new Vector3(-1f, 0f, 0f);
        var shaft = new GameObject("Shaft");
        shaft.transform.SetParent(body.transform, false);
        // The thickness is set on the shaft and not on its parent, so the body can be stretched
        // along x while its own y scale stays 1.
        shaft.transform.localScale = new Vector3(1f, 0.18f, 1f);
        var ss = shaft.AddComponent<SpriteRenderer>();
        ss.sprite = bar;
        ss.color = new Color(1f, 1f, 1f, 0.9f);
        ss.sortingOrder = 30;
        var head = new GameObject("Head");
        head.transform.SetParent(root.transform, false);
        var hs = head.AddComponent<SpriteRenderer>();
        hs.sprite = GolfArt.Make(GolfArt.Triangle(64, false), 0.7f, new Vector2(0.3f, 0.5f));
        hs.color = new Color(1f, 1f, 1f, 0.95f);
        hs.sortingOrder = 31;
        // Both components work on the same two objects: this one holds their transforms, WindArrow
        // the objects themselves.
        var animator = root.AddComponent<ArrowAnimator>();
        animator.body = body.transform;
        animator.head = head.transform;
        var arrow = root.AddComponent<WindArrow>();
        arrow.body = body;
        arrow.head = head;
    }

    /// <summary>
    /// Needs gm.len and gm.fallingEffect to be set already. Builds three tiles side by side, then
    /// gives the tiles to the scroller and their renderers to the themes.
    /// </summary>
    private static void BuildBackdrop(GameManager gm, Material groundMat, Material skybox, SpriteRenderer ball, TrailRenderer trail)
    {
        var strip = GolfArt.Make(GolfArt.Solid("Golf Backdrop Strip"), 1f, new Vector2(0.5f, 1f));
        var tiles = new GameObject[3];
        var images = new SpriteRenderer[3];
        var bottoms = new SpriteRenderer[3];
        float baseline = gm.len / 2;
        for (int i = 0; i < 3; i++)
        {
            var tile = new GameObject("Backdrop " + i);
            // The tiles stand at -Range, 0 and +Range, so they meet edge to edge around the start.
            // With a baseline of 200 their origin is at y 193, and depth 40 is within the camera's
            // far plane of 200.
            tile.transform.position = new Vector3((i - 1) * BackGroundScrollerController.Range, baseline - 7f, BackdropDepth);
            var image = new GameObject("Image");
            image.transform.SetParent(tile.transform, false);
            // No sprite is set here; the renderer goes to the BackgroundGenerator together with
            // the theme pictures.
            images[i] = image.AddComponent<SpriteRenderer>();
            images[i].sortingOrder = -20;
            var bottom = new GameObject("Bottom");
            bottom.transform.SetParent(tile.transform, false);
            bottom.transform.localPosition = new Vector3(0f, 0.05f, 0f);
            // The strip's pivot is its top edge, so it hangs from y 193.05 down 400 units and
            // fills the view below the picture. The extra 0.5 in width overlaps the next tile and
            // hides the seam.
            bottom.transform.localScale = new Vector3(BackGroundScrollerController.Range + 0.5f, gm.len, 1f);
            bottoms[i] = bottom.AddComponent<SpriteRenderer>();
            bottoms[i].sprite = strip;
            bottoms[i].sortingOrder = -21;
            tiles[i] = tile;
        }
        var go = new GameObject("Backdrop");
        var scroller = go.AddComponent<BackGroundScrollerController>();
        scroller.backGround = tiles;
        var themes = go.AddComponent<BackgroundGenerator>();
        // Picture and strip of the same index belong to the same tile, so keep both groups in tile
        // order.
        themes.emptyBackground0 = images[0];
        themes.emptyBackground1 = images[1];
        themes.emptyBackground2 = images[2];
        themes.bottomBackGround0 = bottoms[0];
        themes.bottomBackGround1 = bottoms[1];
        themes.bottomBackGround2 = bottoms[2];
        themes.ground = groundMat;
        themes.skybox = skybox;
        themes.player = ball;
        themes.trailRender = trail;
        themes.fallingEffect = gm.fallingEffect;
        themes.backgr = GolfThemes.All();
    }
}
