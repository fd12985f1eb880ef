/*
 * Loads a small scene with two overlapping pools, a crate and a boat, and steps the runtime at 60
 * frames a second. Some tests call EnterFluid, ExitFluid and FluidUpdate by hand to check one rule
 * at exact positions; others let physics steps or scripted keys drive the bodies. The constructor
 * has already run one step, so components are past their first frame when a test begins.
 */
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Input;
using Floodrun.Engine.Physics;
using Floodrun.Game.Level;

namespace Floodrun.Game.Tests.Level;

/// <summary>Floating bodies and the boat, in one runtime with no network: every client simulates them alone.</summary>
public sealed class WaterTests : IDisposable
{
    private const float KFrame = 1f / 60f;

    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly EngineRuntime _runtime;
    private readonly ScriptedInputDevice _input = new();

    public WaterTests()
    {
        // Pool's box is 4 high around -2, so its surface is at 0. Deep Pool sits one higher, with
        // its surface at 1, and covers only x and z from -2 to 2. The crate at x 20 and the boat
        // at x 40 start clear of both, so no fluid counts until a test brings one in.
        _folder.Scene("Pool", """
            { "objects": [
              { "name": "Pool", "position": [0, 0, 0], "components": [
                  { "type": "BoxCollider", "fields": { "center": [0, -2, 0], "size": [10, 4, 10], "isTrigger": true } },
                  { "type": "Fluid", "fields": { "density": 1, "drag": 2, "angularDrag": 1.5 } } ] },
              { "name": "Deep Pool", "position": [0, 1, 0], "components": [
                  { "type": "BoxCollider", "fields": { "center": [0, -2, 0], "size": [4, 4, 4], "isTrigger": true } },
                  { "type": "Fluid", "fields": { "density": 1, "drag": 5, "angularDrag": 4 } } ] },
              { "name": "Crate", "position": [20, 5, 0], "components": [
                  { "type": "BoxCollider", "fields": { "size": [1, 2, 3] } },
                  { "type": "Rigidbody", "fields": { "mass": 2, "drag": 0.1, "angularDrag": 0.2, "useGravity": false } },
                  { "type": "BasicFluidInteractor" } ] },
              { "name": "Boat", "position": [40, 0, 0], "components": [
                  { "type": "BoxCollider", "fields": { "size": [1, 0.5, 2] } },
                  { "type": "Rigidbody", "fields": { "useGravity": false } },
                  { "type": "BoatController", "fields": { "boatMotor": "@Boat/Motor", "turnSpeed": 20, "accelerationTime": 1,
                      "accelerationCurve": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] } } } ],
                "children": [ { "name": "Motor", "position": [0, 0, -1], "rotation": [0, 10, 0] } ] }
            ] }
            """);
        var content = GameContent.Open(_folder.Root).AddComponents(typeof(WaterTests).Assembly);
        _runtime = new EngineRuntime(content, seed: 3);
        _runtime.GetOrAddSystem<InputSystem>().Device = _input;
        Assert.True(_runtime.LoadSceneNow("Pool"));
        // The crate takes its volume from its collider on the first frame, so this step has to
        // come before any test reads it.
        _runtime.Step(KFrame);
    }

    public void Dispose()
    {
        // The runtime goes first, since it was opened on content from the folder that is removed
        // last.
        _runtime.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    private BasicFluidInteractor Crate => _runtime.Find("Crate")!.GetComponent<BasicFluidInteractor>()!;
    private Fluid Pool => _runtime.Find("Pool")!.GetComponent<Fluid>()!;
    private Fluid DeepPool => _runtime.Find("Deep Pool")!.GetComponent<Fluid>()!;

    /// <summary>
    /// The rows fit 2 × 1 × 9.81 × depth × volume: depth 0.5 with volume 1 gives 9.81, and depth 1
    /// with volume 6 gives 117.72. At or above the surface the force is 0, not negative.
    /// </summary>
    public static TheoryData<float, float, float> Depths => new()
    {
        // height of the body's origin against the surface at 0, its volume → upward force
        { -0.5f, 1f, 9.81f },
        { 0f, 1f, 0f },
        { 0.3f, 1f, 0f },
        { -1f, 6f, 2f * 1f * 9.81f * 6f },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void Buoyancy_grows_with_depth_and_volume_and_stops_at_the_surface(float height, float volume, float expected)
    {
        var crate = Crate;
        crate.customVolume = volume;
        // This step runs while the crate is still dry. After it, the crate is placed and updated
        // by hand, so no physics step can shift it from the height under test.
        _runtime.Step(KFrame);
        crate.Transform.Position = new Vector3(0f, height, 0f);
        crate.EnterFluid(Pool);

        crate.FluidUpdate();

        Assert.Equal(0f, crate.LastBuoyancy.X);
        Assert.Equal(0f, crate.LastBuoyancy.Z);
        Assert.Equal(expected, crate.LastBuoyancy.Y, 3);
    }

    [Fact]
    public void Turbulence_pushes_sideways_within_its_strength_and_never_up()
    {
        var crate = Crate;
        (crate.customVolume, crate.simulateWaterTurbulence, crate.turbulenceStrength) = (1f, true, 2f);
        crate.Transform.Position = new Vector3(0f, -0.5f, 0f);
        crate.EnterFluid(Pool);

        var pushes = new List<Vector3>();
        for (var i = 0; i < 200; i++)
        {
            // Putting the crate back each turn keeps the depth constant and stops the sideways
            // pushes from carrying it out of the pool.
            crate.Transform.Position = new Vector3(0f, -0.5f, 0f);
            _runtime.Step(KFrame);
            pushes.Add(crate.LastBuoyancy);
        }

        // The strength is 2, so the limit of 2.2 leaves a tenth of slack.
        Assert.All(pushes, p => Assert.InRange(p.X, -2.2f, 2.2f));
        Assert.All(pushes, p => Assert.InRange(p.Z, -2.2f, 2.2f));
        Assert.True(pushes.Select(p => p.X).Distinct().Count() > 50, "the push drifts from step to step");
    }

    /// <summary>
    /// The scene gives the collider a size of 1 by 2 by 3, hence 6.
    /// </summary>
    [Fact]
    public void The_volume_is_the_collider_box_as_placed_on_the_first_frame() => Assert.Equal(6f, Crate.volume, 4);

    [Fact]
    public void Drag_follows_the_fluids_the_body_is_still_in_and_comes_back_after_the_last()
    {
        var crate = Crate;
        var body = crate.rb!;

        // The crate stays at x 20 and nothing is stepped, so only these direct calls change the
        // count.
        crate.EnterFluid(Pool);
        Assert.Equal((1, 2f, 1.5f), (crate.inFluidCount, body.drag, body.angularDrag));
        crate.EnterFluid(DeepPool);
        Assert.Equal((2, 5f, 4f, DeepPool), (crate.inFluidCount, body.drag, body.angularDrag, crate.fluid));

        crate.ExitFluid(DeepPool);
        Assert.Equal((1, 2f, 1.5f, Pool), (crate.inFluidCount, body.drag, body.angularDrag, crate.fluid));

        crate.ExitFluid(Pool);
        // A second exit from a fluid already left must neither take the count below 0 nor disturb
        // the drag values restored from the scene, 0.1 and 0.2.
        crate.ExitFluid(Pool);
        Assert.Equal((0, 0.1f, 0.2f, (Fluid?)null), (crate.inFluidCount, body.drag, body.angularDrag, crate.fluid));
    }

    [Fact]
    public void Leaving_the_older_of_two_fluids_keeps_the_newer_one_as_the_surface()
    {
        var crate = Crate;
        crate.EnterFluid(Pool);
        crate.EnterFluid(DeepPool);

        crate.ExitFluid(Pool);

        Assert.Equal((1, DeepPool, 5f), (crate.inFluidCount, crate.fluid, crate.rb!.drag));
    }

    [Fact]
    public void A_crate_dropped_into_the_pool_floats_up_and_settles_near_the_surface()
    {
        var crate = Crate;
        crate.rb!.useGravity = true;
        // At x 4 the crate is inside Pool but clear of Deep Pool, so one fluid is expected at the
        // end. With gravity at 9.81 its weight of 19.62 is balanced at a depth of about 0.17, well
        // within the range checked below.
        crate.rb.Teleport(new Vector3(4f, -3f, 0f));

        for (var i = 0; i < 60 * 8; i++)
        {
            _runtime.Step(KFrame);
        }

        Assert.Equal(1, crate.inFluidCount);
        Assert.InRange(crate.Transform.Position.Y, -0.6f, 0f);
        Assert.InRange(crate.rb.Velocity.Length(), 0f, 0.3f);
    }

    [Fact]
    public void The_boat_builds_throttle_while_held_resets_it_when_released_and_angles_its_motor_anew_each_step()
    {
        var boat = _runtime.Find("Boat")!.GetComponent<BoatController>()!;
        var motor = _runtime.Find("Boat/Motor")!.Transform;

        _input.Press(Key.W);
        _input.Press(Key.D);
        for (var i = 0; i < 60; i++)
        {
            _runtime.Step(KFrame);
        }

        Assert.InRange(boat.AccelerationSeconds, 0.5f, 1.1f);
        Assert.True(boat.GetComponent<Rigidbody>()!.Velocity.Length() > 0.5f, "the throttle pushes the boat");
        // The expected turn is the motor's scene rotation of 10° about y followed by 20° about its
        // own x axis. Sixty steps that each added to the last would end far from it. The absolute
        // dot product is used because a quaternion and its negative are the same rotation.
        var expected = MathUtil.FromEuler(0, 10, 0) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathUtil.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, motor.LocalRotation)) > 0.9999f, "full steering turns the motor 20° about its x axis");

        _input.ReleaseAllKeys();
        for (var i = 0; i < 30; i++)
        {
            _runtime.Step(KFrame);
        }

        Assert.Equal(0f, boat.AccelerationSeconds);
    }
}
