/*
 * Drives cameras inside a real EngineRuntime that the tests step by hand, then compares where the
 * main camera or a virtual one ended up. Scene objects are constructed without being handed a
 * runtime, yet stepping _runtime moves them, so that field has to be built before a test creates
 * anything. In the first two tests the CameraBrain system picks the live VirtualCamera and moves
 * the main camera to it; the next two look at a virtual camera's own follow logic. The last two
 * need no stepping, since projection and the view volume are computed on request.
 */
using System.Numerics;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Cameras;

public sealed class CameraTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(seed: 1);

    public void Dispose() => _runtime.Dispose();

    private static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Position and priority are set once the component is already added. With equal priorities,
    /// the order of these calls decides which camera wins.
    /// </summary>
    private static VirtualCamera Virtual(string name, Vector3 position, int priority)
    {
        var v = new SceneObject(name).AddComponent<VirtualCamera>();
        v.Transform.Position = position;
        v.priority = priority;
        return v;
    }

    [Fact]
    public void The_highest_priority_is_live_and_a_change_blends_over_half_a_second()
    {
        var main = MainCamera();
        var top = Virtual("Top", new Vector3(0, 10, 0), 1);
        var behind = Virtual("Behind", new Vector3(0, 2, -10), 0);

        _runtime.Step(1f / 60f);
        Assert.Equal(top, _runtime.GetSystem<CameraBrain>()!.LiveCamera);
        // The first live camera is taken over without a blend: a single frame puts the main camera
        // exactly on it.
        Assert.Equal(top.Transform.Position, main.Transform.Position);

        // The swap button: both priorities flip.
        top.priority = 0;
        behind.priority = 1;
        // A quarter second is half of the blend. A straight mix of (0, 10, 0) and (0, 2, -10)
        // would give Y 6 and Z -5; the wide ranges below leave room for an eased curve.
        _runtime.StepSeconds(0.25f);
        var halfway = main.Transform.Position;
        Assert.True(behind.IsLiveCamera);
        Assert.True(_runtime.GetSystem<CameraBrain>()!.IsBlending);
        Assert.InRange(halfway.Y, 3f, 9f);
        Assert.InRange(halfway.Z, -9f, -1f);

        // 0.25 + 0.3 = 0.55 s is past the half second, so the position must match exactly and not
        // just come close.
        _runtime.StepSeconds(0.3f);
        Assert.Equal(behind.Transform.Position, main.Transform.Position);
        Assert.False(_runtime.GetSystem<CameraBrain>()!.IsBlending);
    }

    [Fact]
    public void Ties_go_to_the_camera_enabled_last_and_disabling_hands_back()
    {
        var main = MainCamera();
        var a = Virtual("A", new Vector3(1, 0, 0), 5);
        var b = Virtual("B", new Vector3(2, 0, 0), 5);
        var brain = _runtime.GetSystem<CameraBrain>()!;
        _runtime.Step(0.1f);
        Assert.Equal(b, brain.LiveCamera);

        // Both priorities stay at 5. Switching off and on again is what makes this camera the one
        // enabled last.
        a.Enabled = false;
        a.Enabled = true;
        _runtime.Step(0.1f);
        Assert.Equal(a, brain.LiveCamera);

        a.SceneObject.SetActive(false);
        // One second outlasts the blend back, so the main camera can be compared exactly.
        _runtime.StepSeconds(1f);
        Assert.Equal(b, brain.LiveCamera);
        Assert.Equal(b.Transform.Position, main.Transform.Position);
    }

    [Fact]
    public void A_virtual_camera_trails_its_target_with_damping_and_faces_it()
    {
        MainCamera();
        var player = new SceneObject("Player").Transform;
        var cam = Virtual("Follow", Vector3.Zero, 1);
        cam.follow = player;
        cam.lookAt = player;
        cam.followOffset = new Vector3(0, 5, -5);
        // The first step places the camera straight at target plus offset; damping only shows once
        // the target moves.
        _runtime.Step(1f / 60f);
        Assert.Equal(new Vector3(0, 5, -5), cam.Transform.Position);

        player.Position = new Vector3(10, 0, 0);
        _runtime.Step(1f / 60f);
        // After one frame of a 10 unit jump the camera must have started to move but still lag
        // clearly behind.
        Assert.InRange(cam.Transform.Position.X, 0.01f, 9f);

        _runtime.StepSeconds(3f);
        Assert.Equal(10f, cam.Transform.Position.X, 0.01f);
        var toPlayer = Vector3.Normalize(player.Position - cam.Transform.Position);
        // Both vectors have length one, so a dot product of 1 means the camera looks straight at
        // the player.
        Assert.Equal(1f, Vector3.Dot(cam.Transform.Forward, toPlayer), 0.001f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_between_the_target_and_a_camera_that_keeps_out_of_walls_pulls_it_in_front(bool avoids)
    {
        _runtime.AddSystem(new PhysicsWorld());
        var wall = new SceneObject("Back Wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 6, 1);
        // The wall reaches from Z -5.5 to -4.5 and up to Y 4. The sight line from (0, 1, 0) to (0,
        // 4, -7) meets the near face at about Y 2.9, so it is really blocked.
        wall.Transform.Position = new Vector3(0, 1, -5);
        var player = new SceneObject("Player").Transform;
        var cam = Virtual("Behind", Vector3.Zero, 1);
        cam.follow = player;
        cam.lookAt = player;
        cam.followOffset = new Vector3(0, 4, -7);
        cam.lookAtOffset = new Vector3(0, 1, 0);
        cam.obstacleLayers = avoids ? ["Default"] : [];
        // The fields above were set after the component was added; this sends it through enabling
        // again with the obstacle layers in place.
        cam.Enabled = false;
        cam.Enabled = true;

        _runtime.StepSeconds(1f);
        var at = cam.Transform.Position;
        if (avoids)
        {
            // on the line from the point looked at to where the offset puts it, a little short of the wall's face
            Assert.InRange(at.Z, -4.4f, -4.1f);
            // The line climbs 3 while going back 7, so at Z -4.2 the height should be 1 + 4.2 * 3
            // / 7 = 2.8.
            Assert.Equal(1f - at.Z * 3f / 7f, at.Y, 0.05f);
            // and it stays there, frame after frame, rather than darting out and being pulled back
            for (var i = 0; i < 10; i++)
            {
                _runtime.Step(1f / 60f);
                Assert.Equal(at, cam.Transform.Position, new Vector3Tolerance(1e-3f));
            }
        }
        else
        {
            Assert.Equal(new Vector3(0, 4, -7), at);
        }

        // the wall gone, the camera eases back out to its offset
        wall.SetActive(false);
        _runtime.StepSeconds(2f);
        Assert.Equal(new Vector3(0, 4, -7), cam.Transform.Position, new Vector3Tolerance(0.01f));
    }

    [Fact]
    public void Screen_points_grow_right_and_down_and_rays_go_back_through_them()
    {
        var camera = MainCamera();
        camera.ScreenSize = new Vector2(1280, 720);
        camera.Transform.Position = new Vector3(0, 2, -10);

        var centre = camera.WorldToScreenPoint(new Vector3(0, 2, 0));
        var right = camera.WorldToScreenPoint(new Vector3(1, 2, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 3, 0));
        var behind = camera.WorldToScreenPoint(new Vector3(0, 2, -20));

        // X and Y are pixels, here the middle of 1280 by 720, while Z is the distance ahead of the
        // camera: from -10 to 0 is 10. A negative Z marks a point behind it.
        Assert.Equal(new Vector3(640, 360, 10), centre);
        Assert.True(right.X > 640);
        Assert.True(up.Y < 360);
        Assert.True(behind.Z < 0);

        camera.Transform.Rotation = MathUtil.FromEuler(20, 30, 0);
        var pixel = new Vector2(200, 500);
        var ray = camera.ScreenPointToRay(pixel);
        // Points along the ray share one pixel whatever their distance, so 25 is an arbitrary
        // choice.
        var back = camera.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(pixel.X, back.X, 0.05f);
        Assert.Equal(pixel.Y, back.Y, 0.05f);
        // The main camera lives in _runtime, so a search in another runtime must not find it.
        using var empty = new EngineRuntime();
        Assert.Null(Camera.FindMain(empty));
    }

    /// <summary>
    /// x is to the right, y up and z ahead as the camera sees it. The rows try a sphere behind,
    /// around the camera itself, off to the side, above and too far away; a radius of 14 brings the
    /// same point 30 to the side back into view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -3f, 0.5f, false)]
    [InlineData(0f, 0f, 0f, 0.5f, true)]
    [InlineData(30f, 0f, 10f, 0.5f, false)]
    [InlineData(30f, 0f, 10f, 14f, true)]
    [InlineData(0f, 9f, 10f, 0.5f, false)]
    [InlineData(0f, 5f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, 1200f, 5f, false)]
    public void The_view_volume_keeps_what_the_camera_can_see(float x, float y, float z, float radius, bool seen)
    {
        var camera = MainCamera();
        camera.ScreenSize = new Vector2(1280, 720);
        // Turned to look along -X: a fault in the rotation would keep and drop the wrong things.
        camera.Transform.Rotation = MathUtil.FromEuler(0, -90, 0);
        var volume = camera.GetViewVolume();

        // Facing -X, ahead becomes -X and right becomes +Z, so (30, 0, 10) is tested at (-10, 0,
        // 30).
        Assert.Equal(seen, volume.Intersects(new Vector3(-z, y, x), radius));
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
