/*
 * Drives the local character of a hosted match through ladders, the lift, a bridge wait and the
 * end of the course, and checks the camera rules that decide what "forward" means. Tests call Host
 * and Play first, then place the character with StandAt or Put, and move it through the stick,
 * keys or a BotPilot. Since the stick is read relative to the camera, StandAt waits for the camera
 * before a direction is pushed. Expected places come from markers in the level wherever AssertNear
 * is used, so those checks move with the level.
 */
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Input;
using Floodrun.Engine.Networking;
using Floodrun.Game.Match;
using Floodrun.Game.Player;

namespace Floodrun.Game.Tests.MatchFlow;

public sealed class CharacterMovementTests : IDisposable
{
    private readonly MatchWorld _match = new();

    public void Dispose() => _match.Dispose();

    private PlayerController Character => _match.Local;

    private Vector3 Position => Character.Transform.Position;

    /// <summary>Puts the character somewhere and lets the camera catch up, so "forward" is the course's +z again.</summary>
    private void StandAt(Vector3 position)
    {
        _match.Put(position);
        _match.World.Seconds(1.5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_character_climbs_a_ladder_from_the_bottom_and_gets_off_at_the_top_exit(int ladder)
    {
        _match.Host(peers: 0).Play();
        var markers = $"Room 1/Ladders/Ladder {ladder}/";
        // Starting 0.6 short of the bottom exit makes the character run into the ladder's zone
        // instead of beginning inside it.
        StandAt(_match.At(markers + "Bottom Exit") - new Vector3(0f, 0f, 0.6f));

        _match.World.Step("run into the bottom zone");
        _match.Steer(Vector2.UnitY, () => Character.Movement!.OnLadder, within: 3);
        // Getting on puts the character at the entry marker and getting off puts it at the exit
        // marker, so the two are checked against different points.
        AssertNear(_match.At(markers + "Bottom Entry"), Position);

        _match.World.Step("climb into the top zone");
        _match.Steer(Vector2.UnitY, () => !Character.Movement!.OnLadder, within: 3);
        AssertNear(_match.At(markers + "Top Exit"), Position);
    }

    [Fact]
    public void From_the_top_a_character_climbs_down_and_gets_off_at_the_bottom_exit()
    {
        _match.Host(peers: 0).Play();
        const string markers = "Room 1/Ladders/Ladder 2/";
        StandAt(_match.At(markers + "Top Exit") + new Vector3(0f, 0f, 0.4f));

        // Pulling the stick back walks the character from beyond the top exit into the top zone,
        // and the same pull then climbs down.
        _match.Steer(-Vector2.UnitY, () => Character.Movement!.OnLadder, within: 3);
        AssertNear(_match.At(markers + "Top Entry"), Position);
        _match.Steer(-Vector2.UnitY, () => !Character.Movement!.OnLadder, within: 3);
        AssertNear(_match.At(markers + "Bottom Exit"), Position);
    }

    [Fact]
    public void The_stick_moves_relative_to_the_camera_and_a_diagonal_is_no_faster_than_a_straight_push()
    {
        _match.Host(peers: 0).Play();
        StandAt(new Vector3(0f, 0.05f, 2f));

        _match.World.Step("push right: along the camera's right");
        // The axis is taken before the push, since the camera follows the character and may turn
        // once it moves.
        var (_, right) = PlayerMovement.GroundAxes(Camera.Main!.Transform);
        var from = Position;
        _match.Hold(Vector2.UnitX, 0.1);
        var moved = (Position - from) with { Y = 0f };
        Assert.Equal(right, Vector3.Normalize(moved), new Vector3Comparer(0.02f));
        Assert.Equal(right, Character.Transform.Forward, new Vector3Comparer(0.02f));

        _match.World.Step("W and D held together");
        StandAt(new Vector3(0f, 0.05f, 2f));
        _match.World.Input.Press(Key.W);
        _match.World.Input.Press(Key.D);
        _match.World.Frame();
        // Two keys at full strength would add up to a length of about 1.41; the stick must bring
        // that back to 1.
        Assert.Equal(1f, _match.Stick.Direction.Length(), 3);
        from = Position;
        _match.World.Seconds(0.5);
        _match.World.Input.ReleaseAllKeys();
        var run = (Position - from) with { Y = 0f };
        // This is 4.6 to 5.1 units a second. A diagonal that kept its extra length would cover
        // more than 3.2 in the same time.
        Assert.InRange(run.Length(), 2.3f, 2.55f);

        _match.World.Step("let go: the facing stays");
        var facing = Character.Transform.Forward;
        _match.World.Frames(10);
        Assert.Equal(facing, Character.Transform.Forward);
        Assert.False(Character.Movement!.IsMoving);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    [InlineData(7)]
    public void At_any_frame_rate_a_character_walks_onto_the_lift_and_rides_it_standing_on_its_deck(int fps)
    {
        _match.Host(peers: 0).Play();
        StandAt(new Vector3(-3.75f, 3.6f, 61f));
        var lift = _match.World.Runtime.Find("Room 2/Lift")!.Transform;

        _match.World.Step($"run onto the lift and stand there while it rises, at {fps} frames a second");
        _match.Stick.ScriptedDirection = Vector2.UnitY;
        var rode = 0;
        // The loop covers 2.5 seconds of game time at each rate: 150 frames at 60, 50 at 20 and 18
        // at 7.
        for (var frame = 0; frame < 2.5 * fps; frame++)
        {
            _match.World.Frames(1, 1.0 / fps);
            var above = Position.Y - lift.Position.Y;
            // the far floor and the lift's deck are level, so the feet stay at deck height all the way
            Assert.True(MathF.Abs(above) < 0.1f, $"frame {frame}: {above:0.00} m above the deck at z {Position.Z:0.00}");
            // The character has a parent only while something carries it, so this counts the
            // frames spent riding.
            rode += Character.Transform.Parent is not null ? 1 : 0;
        }

        _match.Stick.ScriptedDirection = null;
        Assert.True(lift.Position.Y > 4f, "the lift did not rise in time");
        // Integer division makes the limit 30, 10 or 3 frames, roughly half a second at each rate.
        Assert.True(rode > fps / 2, $"rode {rode} frames");
    }

    [Fact]
    public void A_bot_waiting_for_a_bridge_nobody_moves_gives_up_after_a_while_and_goes_on()
    {
        _match.Host(peers: 1).Play();
        // The rest of the test relies on the local player having the first spawn point, so a
        // change there fails here and not as a puzzling bot position.
        Assert.Equal(0, Network.LocalPlayer!.Properties["spawnPoint"]);
        // The water is held still so that it cannot reach the bot during the long wait.
        _match.World.Object("Room 2").GetComponent<Room>()!.waterRiseSpeed = 0f;
        _match.Put(_match.At("Room 1/Entry"));
        _match.Put(_match.At("Room 2/Entry"));
        StandAt(new Vector3(-4f, 3.6f, 48.5f));

        _match.World.Step("the plate's bot holds the plate for the bridge the other player never brings");
        Character.SceneObject.AddComponent<BotPilot>();
        var plate = _match.At("Room 2/Plate");
        _match.World.Seconds(20);
        // After 20 s the bot must still be on the plate; height is dropped because only the place
        // on the ground matters. The next step allows 20 s more for it to give up and pass z 74.
        Assert.True(Vector3.Distance(Position with { Y = 0f }, plate with { Y = 0f }) < 0.5f, $"at {Position} after 20 s");

        _match.World.Step("then it sets off, falls into the pit and goes on from the respawn point ahead");
        _match.World.Until(() => Position.Z > 74f, within: 20);
    }

    [Fact]
    public void Ground_axes_come_from_the_camera_and_a_camera_looking_straight_down_gives_no_forward()
    {
        var camera = new SceneObject("Camera").Transform;
        // A yaw of 90° turns forward from +z to +x and right from +x to -z, while the 30° pitch
        // must leave no trace in either axis.
        camera.Rotation = MathUtil.FromEuler(30f, 90f, 0f);
        var (forward, right) = PlayerMovement.GroundAxes(camera);
        Assert.Equal(Vector3.UnitX, forward, new Vector3Comparer(1e-4f));
        Assert.Equal(-Vector3.UnitZ, right, new Vector3Comparer(1e-4f));

        // Looking straight down leaves forward no part along the ground, so the answer must be
        // exactly zero and not a tiny vector scaled up to some direction.
        camera.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
        (forward, _) = PlayerMovement.GroundAxes(camera);
        Assert.Equal(Vector3.Zero, forward);
    }

    [Fact]
    public void The_view_from_above_is_live_first_and_the_key_the_button_and_the_call_each_swap_it()
    {
        _match.Host(peers: 0).Play();
        var cameras = CameraController.Instance!;
        var brain = _match.World.Runtime.GetSystem<CameraBrain>()!;
        Assert.Equal(cameras.topCam, brain.LiveCamera);

        _match.World.Input.Tap(Key.C);
        _match.World.Frame();
        Assert.Equal(cameras.behindcam, brain.LiveCamera);

        _match.World.Press("UiManager/InGameMenu/CameraButton");
        Assert.Equal(cameras.topCam, brain.LiveCamera);

        _match.World.Step("a new target keeps the view");
        // The view from above is live at this point, so swapping first makes a fall back to the
        // starting view visible.
        cameras.SwapCamera();
        var other = new SceneObject("Other").Transform;
        cameras.SetNewTarget(other);
        _match.World.Frame();
        Assert.Equal(cameras.behindcam, brain.LiveCamera);
        // Both cameras take the new target, not just the live one, so a later swap still shows the
        // same object.
        Assert.All(new[] { cameras.topCam!, cameras.behindcam! }, c => Assert.Same(other, c.follow));
    }

    [Fact]
    public void At_the_end_the_character_stops_and_faces_back_down_the_course()
    {
        _match.Host(peers: 0).Play();
        _match.Put(_match.At("End"));
        Assert.Equal(-Vector3.UnitZ, Character.Transform.Forward, new Vector3Comparer(1e-4f));
        var at = Position;
        // Pushing the stick for half a second must no longer move the character, apart from a
        // hundredth of slack.
        _match.Hold(Vector2.UnitY, 0.5);
        Assert.InRange(Vector3.Distance(at with { Y = 0 }, Position with { Y = 0 }), 0f, 0.01f);
    }

    /// <summary>Where a marker put the character: exact across, within a frame of climbing (or settling) in height.</summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected with { Y = 0f }, actual with { Y = 0f }, new Vector3Comparer(0.1f));
        Assert.InRange(actual.Y, expected.Y - 0.11f, expected.Y + 0.11f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
