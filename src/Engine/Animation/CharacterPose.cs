/*
 * Poses a body without animation clips, by adding computed offsets to the rest transforms of up to
 * six parts. While enabled, the component is registered with AnimatorSystem, which calls Apply
 * once a frame after the animators have advanced, so a transition fired this frame already shows.
 * Apply looks the parts up on its first run, picks a pose, advances one clock, asks Target for
 * each part's offset and eases the stored offset towards it. Transforms are rebuilt from the rest
 * values each time, so offsets never pile up.
 */
using System.Numerics;

namespace Floodrun.Engine.Animation;

/// <summary>
/// Moves a character's body parts procedurally for the pose of its animator's current state (the state's
/// <see cref="AnimatorState.Pose"/>, else its name, matched to <see cref="PoseKind"/> ignoring case; anything
/// else shows Idle). Parts are found by name below this object and turn about their own origin, so a limb's
/// origin belongs at its joint. Changes of pose blend over <see cref="blendSeconds"/>.
/// </summary>
public sealed class CharacterPose : Behaviour
{
    /// <summary>The animator to follow; none means the first one on this object or above it.</summary>
    public Animator? animator;

    /// <summary>A float parameter (0..1) that speeds up the run cycle, e.g. how far the stick is pushed; empty for none.</summary>
    public string speedParameter = "";

    /// <summary>Seconds for about two thirds of a change of pose.</summary>
    public float blendSeconds = 0.12f;

    /// <summary>
    /// Read once, on the first Apply; changing a name after that has no effect.
    /// </summary>
    public string bodyName = "Body";
    public string headName = "Head";
    public string leftArmName = "ArmL";
    public string rightArmName = "ArmR";
    public string leftLegName = "LegL";
    public string rightLegName = "LegR";

    /// <summary>
    /// Indexed by the K constants below; an entry stays null when no child has that name.
    /// </summary>
    private readonly Part[] _parts = new Part[6];
    private bool _found;
    /// <summary>
    /// Not reset when the pose changes, so a new pose may start in mid-cycle and the blend covers
    /// the jump.
    /// </summary>
    private float _clock;

    /// <summary>
    /// The order must match the names array in FindParts.
    /// </summary>
    private const int KBody = 0, KHead = 1, KArmL = 2, KArmR = 3, KLegL = 4, KLegR = 5;

    /// <summary>The pose shown this frame.</summary>
    public PoseKind Current { get; private set; }

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<AnimatorSystem>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<AnimatorSystem>()?.Remove(this);

    /// <summary>Reads the pose from the animator's state and moves the parts one frame of <paramref name="deltaTime"/> seconds.</summary>
    internal void Apply(float deltaTime)
    {
        // While no animator is found, the search repeats each frame, so one added later is still
        // picked up.
        animator ??= GetComponentInParent<Animator>();
        if (!_found)
        {
            FindParts();
        }

        Current = PoseOf(animator?.CurrentState);
        // HasParameter comes first because GetFloat on a missing parameter logs a warning. A
        // parameter that exists but isn't a float reads as 0.
        var speed = speedParameter.Length > 0 && animator is not null && animator.HasParameter(speedParameter)
            ? MathUtil.Clamp01(animator.GetFloat(speedParameter))
            : 1f;
        // Speed scales the clock's step, not the finished time, so a changing speed never makes
        // the legs jump. A value of 0.5 runs the cycle at 0.75 of full rate, and 0 still at half.
        _clock += deltaTime * (Current == PoseKind.Run ? 0.5f + 0.5f * speed : 1f);
        // Exponential easing keeps the blend's pace independent of frame rate: with 0.12 s, a
        // frame of 1/60 s covers about 13% of the remaining way. Zero or less snaps at once and
        // avoids the division.
        var blend = blendSeconds <= 0f ? 1f : 1f - MathF.Exp(-deltaTime / blendSeconds);
        for (var i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (part is null || part.Transform.IsDestroyed)
            {
                continue;
            }

            var (angles, shift) = Target(Current, i, _clock);
            // Euler angles are blended, not quaternions, so an arm going from -170 to 0 degrees
            // passes through -85, in front of the body.
            part.Angles = Vector3.Lerp(part.Angles, angles, blend);
            part.Shift = Vector3.Lerp(part.Shift, shift, blend);
            // The offset is the right-hand factor, so it turns about the part's own rest axes. The
            // shift below is added unrotated, along the parent's axes.
            part.Transform.LocalRotation = part.RestRotation * MathUtil.FromEuler(part.Angles);
            part.Transform.LocalPosition = part.RestPosition + part.Shift;
        }
    }

    private static PoseKind PoseOf(AnimatorState? state)
    {
        if (state is null)
        {
            return PoseKind.Idle;
        }

        var name = state.Pose.Length > 0 ? state.Pose : state.Name;
        // An unknown name falls back to Idle. TryParse also accepts a number as text, and a value
        // without a case in Target gets the default motion.
        return Enum.TryParse<PoseKind>(name, ignoreCase: true, out var kind) ? kind : PoseKind.Idle;
    }

    private void FindParts()
    {
        // Set before the search, so a missing part is not looked for again every frame.
        _found = true;
        string[] names = [bodyName, headName, leftArmName, rightArmName, leftLegName, rightLegName];
        for (var i = 0; i < names.Length; i++)
        {
            var t = FindDeep(Transform, names[i]);
            if (t is not null)
            {
                _parts[i] = new Part(t);
            }
        }
    }

    /// <summary>
    /// Depth first: a child is tested before its descendants, and its whole subtree before the next
    /// sibling. The root itself is not tested, and case matters.
    /// </summary>
    private static Transform? FindDeep(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (FindDeep(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Euler degrees and a position shift (metres, local) of one part in a pose at <paramref name="t"/> seconds.
    /// Arms and legs hang down from their joints; a negative X angle swings them forward.
    /// </summary>
    private static (Vector3 Angles, Vector3 Shift) Target(PoseKind pose, int part, float t)
    {
        // Mirrors left and right; body and head also get -1 but don't use it.
        var side = part is KArmL or KLegL ? 1f : -1f;
        switch (pose)
        {
            case PoseKind.Run:
                {
                    // An arm and the leg on its side swing opposite ways. The body's lift uses the
                    // absolute value, so it rises twice per cycle, once per step.
                    var swing = MathF.Sin(t * MathF.Tau * 2.2f);
                    return part switch
                    {
                        KBody => (new Vector3(10f, 0, 0), new Vector3(0, 0.06f * MathF.Abs(swing), 0)),
                        KArmL or KArmR => (new Vector3(45f * swing * side, 0, 0), Vector3.Zero),
                        KLegL or KLegR => (new Vector3(-40f * swing * side, 0, 0), Vector3.Zero),
                        _ => (Vector3.Zero, Vector3.Zero),
                    };
                }

            case PoseKind.Climb:
                {
                    var swing = MathF.Sin(t * MathF.Tau * 1.4f);
                    return part switch
                    {
                        KArmL or KArmR => (new Vector3(-150f + 20f * swing * side, 0, 0), Vector3.Zero),
                        KLegL or KLegR => (new Vector3(-25f - 20f * swing * side, 0, 0), Vector3.Zero),
                        _ => (Vector3.Zero, Vector3.Zero),
                    };
                }

            case PoseKind.Rope:
                {
                    // The legs leave out side, so they swing together, between -18 and -2 degrees.
                    var swing = MathF.Sin(t * MathF.Tau * 0.8f);
                    return part switch
                    {
                        KArmL or KArmR => (new Vector3(-170f, 0, 10f * side), Vector3.Zero),
                        KLegL or KLegR => (new Vector3(-10f + 8f * swing, 0, 0), Vector3.Zero),
                        _ => (Vector3.Zero, Vector3.Zero),
                    };
                }

            case PoseKind.Drown:
                {
                    // Side appears twice in the arms' Z angle and cancels on the wave: at wave 1
                    // the left arm is at 45 and the right at -5, so they flap alternately.
                    var wave = MathF.Sin(t * MathF.Tau * 3f);
                    return part switch
                    {
                        KBody => (Vector3.Zero, new Vector3(0, -0.15f + 0.05f * wave, 0)),
                        KHead => (new Vector3(-20f, 0, 0), Vector3.Zero),
                        KArmL or KArmR => (new Vector3(-160f, 0, (25f + 20f * wave * side) * side), Vector3.Zero),
                        KLegL or KLegR => (new Vector3(-20f * wave * side, 0, 0), Vector3.Zero),
                        _ => (Vector3.Zero, Vector3.Zero),
                    };
                }

            case PoseKind.Killed:
                // Constant targets: the blend alone moves the body down, and then it holds still.
                return part switch
                {
                    KBody => (new Vector3(-85f, 0, 0), new Vector3(0, -0.6f, 0)),
                    KArmL or KArmR => (new Vector3(0, 0, 75f * side), Vector3.Zero),
                    KLegL or KLegR => (new Vector3(0, 0, 15f * side), Vector3.Zero),
                    _ => (Vector3.Zero, Vector3.Zero),
                };

            case PoseKind.Celebrate:
                {
                    // The absolute sine gives three hops per second, matching the three arm waves.
                    var hop = MathF.Abs(MathF.Sin(t * MathF.Tau * 1.5f));
                    var wave = MathF.Sin(t * MathF.Tau * 3f);
                    return part switch
                    {
                        KBody => (Vector3.Zero, new Vector3(0, 0.3f * hop, 0)),
                        KHead => (new Vector3(-10f, 0, 0), Vector3.Zero),
                        KArmL or KArmR => (new Vector3(-165f, 0, (20f + 12f * wave) * side), Vector3.Zero),
                        KLegL or KLegR => (new Vector3(-15f * hop, 0, 0), Vector3.Zero),
                        _ => (Vector3.Zero, Vector3.Zero),
                    };
                }

            case PoseKind.Sad:
                {
                    var sway = MathF.Sin(t * MathF.Tau * 0.4f);
                    return part switch
                    {
                        KBody => (new Vector3(12f, 0, 0), new Vector3(0, -0.05f, 0)),
                        KHead => (new Vector3(30f, 6f * sway, 0), Vector3.Zero),
                        KArmL or KArmR => (new Vector3(8f, 0, -4f * side), Vector3.Zero),
                        _ => (Vector3.Zero, Vector3.Zero),
                    };
                }

            default:
                {
                    var breath = MathF.Sin(t * MathF.Tau * 0.5f);
                    return part switch
                    {
                        KBody => (Vector3.Zero, new Vector3(0, 0.015f * breath, 0)),
                        KArmL or KArmR => (new Vector3(3f * breath, 0, 6f * side), Vector3.Zero),
                        _ => (Vector3.Zero, Vector3.Zero),
                    };
                }
        }
    }

    private sealed class Part(Transform transform)
    {
        public Transform Transform { get; } = transform;
        /// <summary>
        /// Rest values are captured on construction, so a part must be created before Apply first
        /// moves its transform.
        /// </summary>
        public Vector3 RestPosition { get; } = transform.LocalPosition;
        public Quaternion RestRotation { get; } = transform.LocalRotation;
        public Vector3 Angles { get; set; }
        public Vector3 Shift { get; set; }
    }
}
