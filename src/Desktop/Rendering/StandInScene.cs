/*
 * Fills an engine runtime with a test scene that mixes many opaque boxes, transparent water,
 * particles, posed characters and a camera. Build is the entry point: it opens a batch, adds light
 * and ground, lets Room spend a shared box budget, tops the count up with loose crates, then adds
 * water, fountain, characters and cameras before closing the batch. Everything with geometry goes
 * through Mesh, which sets shape, colour and transform. Crates are placed from runtime.Random, so
 * reordering the calls that draw from it changes the layout.
 */
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Effects;
using Floodrun.Engine.Rendering;

namespace Floodrun.Desktop.Rendering;

/// <summary>
/// A throwaway course for looking at and timing the renderer: a ground, 300 boxes in four rooms,
/// eight characters in different poses, translucent scrolling water with a fountain, a sun and a camera.
/// </summary>
public static class StandInScene
{
    /// <summary>
    /// Counts what Room and the loose-crate loop make; ground, water and character parts come on
    /// top of it.
    /// </summary>
    public const int BoxCount = 300;
    /// <summary>
    /// Build indexes TeamColors and Poses by character number, so both need at least this many
    /// entries.
    /// </summary>
    public const int CharacterCount = 8;

    private static readonly Color[] WallColors =
    [
        Hex("#F6C85F"), Hex("#F28C8C"), Hex("#7FC8F8"), Hex("#9ADE7B"),
    ];

    private static readonly Color[] TeamColors =
    [
        Hex("#E84A5F"), Hex("#3D7DFF"), Hex("#2EC27E"), Hex("#FFB000"),
        Hex("#A05CFF"), Hex("#FF7A2F"), Hex("#18C6C6"), Hex("#FF5CB8"),
    ];

    /// <summary>
    /// Names should match PoseKind members, because PoseController builds its states from that
    /// enum. A "Run" entry also gets a StandInWalker.
    /// </summary>
    private static readonly string[] Poses = ["Run", "Run", "Idle", "Climb", "Celebrate", "Sad", "Drown", "Rope"];

    /// <summary>Builds the scene into <paramref name="runtime"/> (in one batch) and returns its root.</summary>
    public static SceneObject Build(EngineRuntime runtime)
    {
        // EndBatch near the bottom closes this, so an early return added in between has to call it
        // too.
        runtime.BeginBatch();
        var root = new SceneObject(runtime, "Stand-in", null);
        root.AddComponent<RenderSettings>().ambientColor = new Color(0.55f, 0.58f, 0.66f);

        var sun = new SceneObject(runtime, "Sun", root.Transform);
        sun.Transform.Rotation = MathUtil.FromEuler(52f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.85f;

        // The plane mesh is 10 by 10, so this scale covers 60 by 90 units, with z from -21 to 69;
        // 30 by 45 repeats then make each tile 2 units square.
        var ground = Mesh(runtime, root, "Ground", MeshKind.Plane, new Vector3(0f, 0f, 24f), new Vector3(6f, 1f, 9f),
            Hex("#8FD694"));
        ground.texture = "grid";
        ground.textureScale = new Vector2(30f, 45f);

        var boxes = 0;
        for (var room = 0; room < 4; room++)
        {
            // A full room is 45 structural boxes plus 10 crates, so four rooms make 220 and leave
            // 80 for the loop below. With a smaller BoxCount, later rooms come out partial or
            // empty.
            boxes += Room(runtime, root, room, BoxCount - boxes);
        }

        while (boxes < BoxCount)
        {
            var r = runtime.Random;
            // A unit cube centred at 0.5 rests on the ground at y = 0; crates in rooms use 0.75
            // because the floor's top is at 0.25.
            Crate(runtime, root, $"Crate {boxes}", new Vector3(r.Range(-14f, 14f), 0.5f, r.Range(-6f, 58f)));
            boxes++;
        }

        var water = Mesh(runtime, root, "Water", MeshKind.Box, new Vector3(0f, 0.7f, 28f), new Vector3(11f, 1.2f, 11f),
            Hex("#3AA0FFA0"));
        water.transparent = true;
        water.texture = "water";
        water.textureScale = new Vector2(3f, 3f);
        // Has to sit on the object that holds the renderer, since the scroller looks it up there.
        water.SceneObject.AddComponent<StandInTextureScroll>();

        var fountain = new SceneObject(runtime, "Fountain", root.Transform);
        // The water's top surface: centre 0.7 plus half its height of 1.2.
        fountain.Transform.Position = new Vector3(0f, 1.3f, 28f);
        var fx = fountain.AddComponent<ParticleEffect>();
        fx.looping = true;
        fx.count = 0;
        fx.rateOverTime = 60f;
        fx.speed = 5f;
        fx.spread = 12f;
        fx.lifetime = 1.1f;
        fx.startSize = 0.35f;
        fx.endSize = 0.12f;
        fx.startColor = new Color(0.85f, 0.95f, 1f, 0.9f);
        fx.endColor = new Color(0.6f, 0.85f, 1f, 0f);

        var controller = PoseController();
        for (var i = 0; i < CharacterCount; i++)
        {
            // Integer division makes two rows of four: x is -4.5, -1.5, 1.5 or 4.5, and the z
            // terms reduce to 2 + 8 * (i / 4), giving 2 and 10. The height is the floor's top.
            var position = new Vector3(-4.5f + (i % 4) * 3f, 0.25f, 2f + (i / 4) * 14f - (i / 4) * 6f);
            var character = Character(runtime, root, $"Runner {i + 1}", TeamColors[i], position, controller);
            var animator = character.GetComponent<Animator>()!;
            animator.controller = controller;
            animator.Play(Poses[i]);
            if (Poses[i] == "Run")
            {
                var walker = character.AddComponent<StandInWalker>();
                // Once updating, the walker overwrites the position and half turn set by
                // Character. Starting phases of 0 and 2 radians keep the two runners out of step.
                walker.center = position + new Vector3(0f, 0f, 2f);
                walker.radius = 2f;
                walker.phase = i * 2f;
            }
        }

        var focus = new SceneObject(runtime, "Focus", root.Transform);
        focus.Transform.Position = new Vector3(0f, 0f, 14f);
        var cameraObject = new SceneObject(runtime, "Main Camera", root.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        var view = new SceneObject(runtime, "Overview", root.Transform).AddComponent<VirtualCamera>();
        view.follow = focus.Transform;
        view.lookAt = focus.Transform;
        // Measured from the focus at z = 14, this puts the viewpoint at (0, 15, -2).
        view.followOffset = new Vector3(0f, 15f, -16f);
        view.priority = 1;

        runtime.EndBatch();
        return root;
    }

    /// <summary>Four walled rooms in a row along +Z with a floor, a doorway, stairs and crates; returns the boxes made.</summary>
    private static int Room(EngineRuntime runtime, SceneObject root, int index, int budget)
    {
        var made = 0;
        var z0 = index * 14f;
        var wall = WallColors[index % WallColors.Length];
        var room = new SceneObject(runtime, $"Room {index + 1}", root.Transform);

        void Box(string name, Vector3 position, Vector3 scale, Color color, string texture = "")
        {
            // Boxes over budget are dropped silently, so the pieces requested first win.
            if (made >= budget)
            {
                return;
            }

            var r = Mesh(runtime, room, name, MeshKind.Box, position, scale, color);
            r.texture = texture;
            // One repeat per 2 units, but at least one: the 12-unit floor gets 6 by 6, a wall
            // block 1 by 1.
            r.textureScale = new Vector2(MathF.Max(1f, scale.X / 2f), MathF.Max(1f, scale.Z / 2f));
            made++;
        }

        Box("Floor", new Vector3(0f, 0f, z0 + 6f), new Vector3(12f, 0.5f, 12f), Hex("#EDEDED"), "checker");
        for (var k = 0; k < 12; k++)
        {
            var shade = k % 2 == 0 ? wall : Color.Lerp(wall, Color.White, 0.25f);
            Box($"Wall L{k}", new Vector3(-6.5f, 1f, z0 + 0.5f + k), new Vector3(1f, 2f, 1f), shade);
            Box($"Wall R{k}", new Vector3(6.5f, 1f, z0 + 0.5f + k), new Vector3(1f, 2f, 1f), shade);
        }

        for (var k = 0; k < 12; k++)
        {
            // Skipping x = -0.5 and 0.5 leaves a doorway 2 units wide.
            if (k is 5 or 6)
            {
                continue;
            }

            Box($"Wall F{k}", new Vector3(-5.5f + k, 1f, z0 + 12.5f), new Vector3(1f, 2f, 1f), wall, "stripes");
        }

        for (var s = 0; s < 5; s++)
        {
            // Centre and height grow together so the bottom stays at 0.05 while the top climbs 0.8
            // a step, from 0.45 to 3.65.
            Box($"Step {s}", new Vector3(4f, 0.25f + s * 0.4f, z0 + 3f + s), new Vector3(2.5f, 0.4f + s * 0.8f, 1f),
                Hex("#C9B8FF"));
        }

        for (var c = 0; c < 4; c++)
        {
            Box($"Pillar {c}", new Vector3(c % 2 == 0 ? -3.5f : 1.5f, 1.5f, z0 + (c < 2 ? 4f : 9f)),
                new Vector3(0.8f, 3f, 0.8f), Hex("#FFFFFF"));
        }

        Box("Arrow Pad", new Vector3(0f, 0.27f, z0 + 10.5f), new Vector3(2f, 0.05f, 2f), Hex("#FFD23F"), "arrows");
        // Crate bypasses Box, so this loop checks the budget and counts for itself.
        for (var c = 0; c < 10 && made < budget; c++)
        {
            var r = runtime.Random;
            Crate(runtime, room, $"Crate {c}", new Vector3(r.Range(-5f, 2f), 0.75f, z0 + r.Range(1f, 11f)));
            made++;
        }

        return made;
    }

    private static void Crate(EngineRuntime runtime, SceneObject parent, string name, Vector3 position)
    {
        var crate = Mesh(runtime, parent, name, MeshKind.Box, position, Vector3.One, Hex("#E0A96D"));
        crate.texture = "wood";
        crate.Transform.Rotation = MathUtil.FromEuler(0f, runtime.Random.Range(0f, 90f), 0f);
    }

    private static SceneObject Character(EngineRuntime runtime, SceneObject parent, string name, Color color,
        Vector3 position, AnimatorController controller)
    {
        var root = new SceneObject(runtime, name, parent.Transform);
        root.Transform.Position = position;
        // The face looks along local +Z; the half turn points it at the camera on the -Z side.
        root.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
        root.AddComponent<Animator>().controller = controller;
        root.AddComponent<CharacterPose>();

        // Body, head and joints stay unscaled and carry meshes as children, so stretching a mesh
        // does not distort the parts below.
        var body = new SceneObject(runtime, "Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        Mesh(runtime, body, "Torso", MeshKind.Capsule, new Vector3(0f, 0.35f, 0f), new Vector3(0.62f, 0.36f, 0.5f), color, local: true);

        var head = new SceneObject(runtime, "Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        Mesh(runtime, head, "Face", MeshKind.Sphere, new Vector3(0f, 0.18f, 0f), new Vector3(0.55f), Hex("#FFE0BD"), local: true);
        foreach (var side in new[] { -1f, 1f })
        {
            Mesh(runtime, head, "Eye", MeshKind.Sphere, new Vector3(0.11f * side, 0.22f, 0.24f), new Vector3(0.09f),
                Hex("#20232A"), local: true);
        }

        foreach (var (limb, x, y, length) in new[]
                 {
                     ("ArmL", -0.4f, 0.62f, 0.26f), ("ArmR", 0.4f, 0.62f, 0.26f),
                     ("LegL", -0.15f, 0.05f, 0.3f), ("LegR", 0.15f, 0.05f, 0.3f),
                 })
        {
            var joint = new SceneObject(runtime, limb, body.Transform);
            joint.Transform.LocalPosition = new Vector3(x, y, 0f);
            var shade = limb.StartsWith("Leg", StringComparison.Ordinal) ? Color.Lerp(color, Color.Black, 0.35f) : color;
            // The capsule mesh is 2 tall, so scaling by length and lowering by length puts its top
            // at the joint; a leg of 0.3 hangs from 0 to -0.6 and swings from its upper end when
            // the joint turns.
            Mesh(runtime, joint, "Limb", MeshKind.Capsule, new Vector3(0f, -length, 0f), new Vector3(0.18f, length, 0.18f),
                shade, local: true);
        }

        return root;
    }

    private static AnimatorController PoseController()
    {
        var controller = new AnimatorController { Name = "Stand-in poses" };
        foreach (var pose in Enum.GetNames<PoseKind>())
        {
            controller.States.Add(new AnimatorState { Name = pose });
        }

        return controller;
    }

    /// <summary>
    /// Position is in world space unless local is set, which character parts need because their
    /// parents are moved and turned. Scale is relative to the parent either way.
    /// </summary>
    private static MeshRenderer Mesh(EngineRuntime runtime, SceneObject parent, string name, MeshKind kind,
        Vector3 position, Vector3 scale, Color color, bool local = false)
    {
        var o = new SceneObject(runtime, name, parent.Transform);
        if (local)
        {
            o.Transform.LocalPosition = position;
        }
        else
        {
            o.Transform.Position = position;
        }

        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.color = color;
        return r;
    }

    /// <summary>
    /// A bad literal in the static colour tables throws during type initialisation, so it surfaces
    /// on first use of the class.
    /// </summary>
    private static Color Hex(string text) =>
        Color.TryParseHex(text, out var c) ? c : throw new ArgumentException($"bad colour {text}", nameof(text));
}
