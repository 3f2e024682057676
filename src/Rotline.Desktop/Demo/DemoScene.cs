/*
 * Fills a World with a ready-made yard and supplies the two components that bring it to life.
 * DemoScene.Build places everything in one pass: light and ground, scattered props, a wall, boxes,
 * lamps, figures, sparks, then the camera with its weapon and the HUD object. BuildFigure and
 * BuildWeapon assemble their objects from child parts through Body and Part. After that the
 * world's steps drive DemoSpin, which turns the boxes and leads the figures round, and DemoHud
 * adds its draw commands when the UI collects them.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Rendering;
using Rotline.Engine.UI;
using Camera = Rotline.Engine.Rendering.Camera;
using Color = Rotline.Engine.Color;

namespace Rotline.Desktop.Demo;

/// <summary>What the window shows while no game scene is registered: a yard of props, walking figures, lights and a label.</summary>
/// <remarks>Also the scene the render benchmark measures, so both see the same load.</remarks>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(World world, int props, int figures = 10, bool moving = true)
    {
        // A fixed seed gives the same yard for the same number of props, which keeps benchmark
        // runs comparable. The order of the draws matters as well: one more draw in the loop
        // shifts all props after it.
        var random = new GameRandom(2024);
        world.GetSystem<RenderSettings>();

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.5f, -1f, -0.35f), Vector3.UnitY);
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = new(1f, 0.95f, 0.85f), Intensity = 0.9f });

        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(240, 1, 240);
        ground.AddComponent(new MeshRenderer { Primitive = PrimitiveKind.Plane, MaterialName = "Ground", Static = true });

        // Props: crates, barrels, rocks and pillars scattered over the yard, kept off the path in front of the camera.
        string[] materials = ["Wood", "Metal", "Concrete", "Brick", "Default"];
        for (int i = 0; i < props; i++)
        {
            // Redraws the point while it lies in the strip less than 4 either side of the centre
            // line and between -30 and 12 in depth. So (2, 0, -10) is thrown away and (5, 0, -10)
            // is kept.
            Vector3 p;
            do
                p = new Vector3(random.Range(-110f, 110f), 0, random.Range(-110f, 110f));
            while (MathF.Abs(p.X) < 4f && p.Z > -30f && p.Z < 12f);
            // Two of every four props are boxes. As the five materials are cycled by the same
            // index, the pairs of shape and material repeat every 20 props.
            var kind = (i % 4) switch { 0 => PrimitiveKind.Box, 1 => PrimitiveKind.Cylinder, 2 => PrimitiveKind.Sphere, _ => PrimitiveKind.Box };
            var scale = kind switch
            {
                PrimitiveKind.Cylinder => new Vector3(0.8f, 1.2f, 0.8f),
                PrimitiveKind.Sphere => new Vector3(random.Range(0.6f, 1.4f)),
                _ => new Vector3(random.Range(0.6f, 2f), random.Range(0.6f, 2.5f), random.Range(0.6f, 2f)),
            };
            var obj = world.CreateObject("Prop" + i);
            // Raised by half its height so that it stands on the ground at 0: a cylinder 1.2 high
            // has its centre at 0.6.
            obj.Transform.LocalPosition = p + new Vector3(0, scale.Y * 0.5f, 0);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(0f, MathF.Tau));
            obj.Transform.LocalScale = scale;
            float shade = random.Range(0.75f, 1.1f);
            obj.AddComponent(new MeshRenderer
            {
                Primitive = kind,
                MaterialName = materials[i % materials.Length],
                Tint = new Color(shade, shade, shade),
                Static = true,
            });
        }

        // A brick wall with bullet marks, and a few bright boxes near the camera.
        var wall = world.CreateObject("Wall");
        wall.Transform.LocalPosition = new Vector3(0, 2, -26);
        wall.Transform.LocalScale = new Vector3(14, 4, 0.6f);
        wall.AddComponent(new MeshRenderer { Primitive = PrimitiveKind.Box, MaterialName = "Brick", Static = true });
        for (int i = 0; i < 8; i++)
        {
            // The wall's centre is at -26 and it is 0.6 thick, so its near face lies at -25.7. The
            // marks sit 0.01 in front of it, which keeps the two surfaces from flickering through
            // each other; moving the wall means moving this number too.
            var d = Decal.Spawn(world, new Vector3(-3f + i * 0.8f, 1.5f + (i % 3) * 0.4f, -25.69f), Vector3.UnitZ, null, 0.18f);
            d.HoldTime = 1e6f;
        }
        Color[] colours = [new(0.85f, 0.2f, 0.2f), new(0.2f, 0.6f, 0.9f), new(0.95f, 0.8f, 0.2f), new(0.3f, 0.8f, 0.35f)];
        for (int i = 0; i < colours.Length; i++)
        {
            var box = world.CreateObject("Box" + i);
            // The boxes stand 3 apart from -4.5 to 4.5 and alternate between depths -9 and -11.
            // Height 0.6 is half their size, so they rest on the ground.
            box.Transform.LocalPosition = new Vector3(-4.5f + i * 3f, 0.6f, -9f - (i % 2) * 2f);
            box.Transform.LocalScale = new Vector3(1.2f);
            box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f * i);
            box.AddComponent(new MeshRenderer { Primitive = PrimitiveKind.Box, Material = new Material("Paint" + i) { Color = colours[i] } });
            if (moving)
                box.AddComponent(new DemoSpin { Speed = 20f + 10f * i });
        }

        // Lamps: emissive spheres with point lights.
        Color[] lampColours = [new(1f, 0.55f, 0.2f), new(0.3f, 0.6f, 1f), new(1f, 0.2f, 0.2f)];
        for (int i = 0; i < lampColours.Length; i++)
        {
            var lamp = world.CreateObject("Lamp" + i);
            lamp.Transform.LocalPosition = new Vector3(-6f + i * 6f, 2.2f, -16f);
            lamp.Transform.LocalScale = new Vector3(0.35f);
            // The sphere is unlit and emissive so that it looks bright in itself; the point light
            // on the same object is what lights its surroundings.
            lamp.AddComponent(new MeshRenderer { Primitive = PrimitiveKind.Sphere, Material = new Material("Lamp" + i) { Color = lampColours[i], Emission = lampColours[i], Unlit = true } });
            lamp.AddComponent(new Light { Kind = LightKind.Point, Color = lampColours[i], Intensity = 1.6f, Range = 9f });
        }

        for (int i = 0; i < figures; i++)
        {
            float angle = i * MathF.Tau / Math.Max(figures, 1);
            // Spreads the figures evenly over an ellipse 7 wide and 5 deep about (0, 0, -14). Four
            // figures start at (7, -14), (0, -9), (-7, -14) and (0, -19) in X and Z. The centre is
            // the one DemoSpin circles, so the two must change together.
            var figure = BuildFigure(world, "Figure" + i, new Vector3(MathF.Cos(angle) * 7f, 0, -14f + MathF.Sin(angle) * 5f));
            if (moving)
                figure.AddComponent(new DemoSpin { Speed = 25f, Orbit = true });
            // Only the first figure groans, and only if the clip is registered; otherwise the
            // scene is built without the sound.
            if (i == 0 && world.Assets.Get<AudioClip>("Groan1") is { } groan)
                figure.AddComponent(new AudioSource { Clip = groan, Loop = true, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 40f, PlayOnStart = true });
        }

        var sparks = world.CreateObject("Sparks");
        sparks.Transform.LocalPosition = new Vector3(3f, 0.5f, -12f);
        // Points the emitter straight up. The up hint has to be another axis here, because a hint
        // parallel to the direction leaves the roll undefined.
        sparks.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var ps = (ParticleSystem)sparks.AddComponent(new ParticleSystem { Effect = ParticleEffect.Sparks });
        ps.EmissionRate = 60f;
        ps.StartSize = 0.12f;
        ps.EndSize = 0.04f;
        ps.Loop = true;
        ps.Duration = 1f;
        ps.PlayOnStart = true;

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 1.7f, 2f);
        // Looks along negative Z and about 7 degrees down, over the strip that the prop loop keeps
        // free.
        cameraObject.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -0.12f, -1f), Vector3.UnitY);
        cameraObject.AddComponent(new Camera { FieldOfView = 65f, ClearColor = new(0.45f, 0.55f, 0.65f), Background = CameraBackground.Sky });
        cameraObject.AddComponent(new AudioListener());
        BuildWeapon(world, cameraObject);

        // RenderBench finds this object by its name to switch the HUD off for its last allocation
        // figure. Under another name the lookup finds nothing, and the HUD's text would be counted
        // without any warning.
        world.CreateObject("Demo HUD").AddComponent(new DemoHud());
    }

    /// <summary>A zombie of the game's painted bodies, arms held forward; kinds and looks taken in turn.</summary>
    public static SceneObject BuildFigure(World world, string name, Vector3 position)
    {
        var root = world.CreateObject(name);
        root.Transform.LocalPosition = position;
        var looks = world.GetSystem<Rotline.Framework.ZombieLooks>();
        // Takes two turns from the shared looks: the first, modulo 3, picks the kind, the second
        // picks a look within that kind. Figures built one after another therefore differ.
        var kind = (Rotline.Framework.ZombieKind)(looks.NextVariant(Rotline.Framework.ZombieKind.Walker) % 3);
        var body = looks.Get(kind, looks.NextVariant(kind));
        // A turn of about 69 degrees about X takes a direction pointing straight down to (0,
        // -0.36, -0.93), so hanging arms reach out towards negative Z, the forward side.
        var reach = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        Body(world, root, body.Torso, new(0, 1.2f, 0), Quaternion.Identity);
        Body(world, root, body.Head, new(0, 1.62f, 0), Quaternion.Identity);
        Body(world, root, body.LeftArm, new(-0.31f, 1.45f, 0), reach);
        Body(world, root, body.RightArm, new(0.31f, 1.45f, 0), reach);
        // Both legs share one mesh and differ only in their sideways offset.
        Body(world, root, body.Leg, new(-0.12f, 0.9f, 0), Quaternion.Identity);
        Body(world, root, body.Leg, new(0.12f, 0.9f, 0), Quaternion.Identity);
        return root;
    }

    /// <summary>
    /// Hangs one mesh under the figure's root. Position and rotation are relative to it, so moving
    /// the root moves the whole body.
    /// </summary>
    private static void Body(World world, SceneObject parent, Mesh mesh, Vector3 position, Quaternion rotation)
    {
        var part = world.CreateObject(mesh.Name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation;
        part.AddComponent(new MeshRenderer { Mesh = mesh, MaterialName = Rotline.Framework.ZombieLook.BodyMaterial });
    }

    private static void BuildWeapon(World world, SceneObject camera)
    {
        // A child of the camera, so it follows the view without any code of its own. All part
        // sizes are also scaled by the 0.8 set here.
        var gun = world.CreateObject("Weapon", camera);
        gun.Transform.LocalPosition = new Vector3(0.22f, -0.2f, -0.55f);
        gun.Transform.LocalScale = new Vector3(0.8f);
        var overlay = RenderLayer.Overlay;
        Part(world, gun, PrimitiveKind.Box, "Metal", new(0, 0, 0), new(0.08f, 0.1f, 0.45f), Quaternion.Identity, overlay);
        // The cylinder's length runs along its Y axis; the quarter turn about X lays it along the
        // line of sight. Its 0.25 becomes 0.2 after the weapon's scale.
        Part(world, gun, PrimitiveKind.Cylinder, "Metal", new(0, 0.02f, -0.3f), new(0.035f, 0.25f, 0.035f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), overlay);
        Part(world, gun, PrimitiveKind.Box, "Wood", new(0, -0.1f, 0.1f), new(0.07f, 0.18f, 0.09f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), overlay);
    }

    private static void Part(World world, SceneObject parent, PrimitiveKind kind, string material, Vector3 position, Vector3 scale,
        Quaternion rotation, RenderLayer layer = RenderLayer.World)
    {
        var part = world.CreateObject(kind.ToString(), parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.Transform.LocalRotation = rotation;
        part.AddComponent(new MeshRenderer { Primitive = kind, MaterialName = material, Layer = layer });
    }
}

/// <summary>Turns its object about the vertical axis, or walks it round the origin.</summary>
internal sealed class DemoSpin : Component
{
    /// <summary>
    /// In degrees per second. When orbiting, only a fifth of it is used.
    /// </summary>
    public float Speed = 30f;
    public bool Orbit;

    protected override void OnFrame()
    {
        float step = Speed * World.Time.DeltaTime;
        if (!Orbit)
        {
            Transform.Rotate(new Vector3(0, step, 0), Space.World);
            return;
        }
        // The circle is centred on this point, not on the world's origin. Each object keeps the
        // distance it started with, so figures placed on the ellipse walk circles of different
        // radius.
        var centre = new Vector3(0, 0, -14f);
        var p = Transform.Position - centre;
        // The build's speed of 25 gives 5 degrees per second, so one lap takes 72 s.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.DegToRad(step) * 0.2f);
        var next = Vector3.Transform(p, q);
        Transform.Position = centre + next;
        var heading = next - p;
        // With no movement, such as a step of zero time, there is no direction to face, so the old
        // rotation is kept.
        if (heading.LengthSquared() > 1e-10f)
            Transform.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
    }
}

/// <summary>The demo's label, crosshair and frame counter: a small UI source drawn on top of the view.</summary>
internal sealed class DemoHud : Component, IUiDrawSource
{
    public int DrawOrder => 0;

    /// <summary>
    /// Rebuilds the whole list on each call from the screen size, so the layout follows a resized
    /// window. Panels are added before the text that belongs on them.
    /// </summary>
    public void CollectUiDraws(List<UiDrawCommand> into, Vector2 screenSize)
    {
        float cx = screenSize.X / 2, cy = screenSize.Y / 2;
        into.Add(new UiDrawCommand(UiDrawKind.Rect, new RectF(16, 16, 420, 74), new Color(0, 0, 0, 0.55f)));
        into.Add(new UiDrawCommand(UiDrawKind.Frame, new RectF(16, 16, 420, 74), new Color(1, 1, 1, 0.6f)));
        into.Add(new UiDrawCommand(UiDrawKind.Text, new RectF(30, 24, 400, 34), Color.White, "ROTLINE - demo scene", 30f));
        // Formatting the frame number allocates a new string on every call.
        into.Add(new UiDrawCommand(UiDrawKind.Text, new RectF(30, 60, 400, 24), new Color(0.8f, 0.9f, 0.7f),
            $"frame {World.Time.FrameCount}   no game scene is registered", 18f));
        // Two thin bars make the crosshair, each shifted by half its size to centre it. On a 1280
        // by 720 screen the flat one spans 630 to 650 across and 359 to 361 down.
        into.Add(new UiDrawCommand(UiDrawKind.Rect, new RectF(cx - 10, cy - 1, 20, 2), Color.White));
        into.Add(new UiDrawCommand(UiDrawKind.Rect, new RectF(cx - 1, cy - 10, 2, 20), Color.White));
        into.Add(new UiDrawCommand(UiDrawKind.Circle, new RectF(screenSize.X - 110, screenSize.Y - 110, 80, 80), new Color(1, 1, 1, 0.25f)));
        // Fixed text placed from the bottom right corner; it isn't linked to the weapon model.
        into.Add(new UiDrawCommand(UiDrawKind.Text, new RectF(screenSize.X - 260, screenSize.Y - 50, 120, 30), new Color(1f, 0.85f, 0.3f),
            "30 / 90", 28f, TextAlign.Right));
    }
}
