/*
 * Tests how an object's pose and animator state pass from its owner to the copy on another client.
 * Ann and Bo join a room, one of them spawns a ball, and the test changes the owner's object frame
 * by frame while it measures the copy. Links with latency, jitter and loss go through the same
 * checks as an instant one, so the limits on steps and lag have to allow for both. The last test
 * sends hand-built packets through the raw client to show that bad state is dropped without moving
 * the copy.
 */
using System.Numerics;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Networking;
using Floodrun.Net.Protocol;
using Floodrun.Net.Transport;

namespace Floodrun.Engine.Tests.Networking;

public sealed class StateSyncTests : IDisposable
{
    private readonly TestLog _log = new();
    /// <summary>
    /// Not readonly: tests that need a particular link dispose this world before any peer has
    /// joined and build another, and Dispose releases the one in use.
    /// </summary>
    private NetWorld _world = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The columns are the name shown on failure, latency and jitter in seconds, and loss as a
    /// fraction, so 0.1 is 10 %.
    /// </summary>
    public static TheoryData<string, double, double, double> Links => new()
    {
        { "instant", 0, 0, 0 },
        { "50 ms, 20 ms jitter, 10 % loss", 0.05, 0.02, 0.1 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_other_copy_follows_the_owner_smoothly_a_little_behind_and_settles_on_its_pose(
        string link, double latency, double jitter, double loss)
    {
        _world.Dispose();
        _world = new NetWorld(new InMemoryLinkOptions
        {
            Latency = TimeSpan.FromSeconds(latency),
            Jitter = TimeSpan.FromSeconds(jitter),
            UnreliableLoss = loss,
            Seed = 3,
        });
        var players = _world.Room("Ann", "Bo");
        var ball = players[0].Service.Instantiate(TestContent.KBall, Vector3.Zero, Quaternion.Identity)!;
        // Gives the spawn time to arrive, as the copy is looked up on the next line and would be
        // null without it.
        _world.Seconds(0.5f);
        var copy = players[1].Service.GetView(ball.GetComponent<NetView>()!.ViewId)!.Transform;

        // The owner moves at 3 m/s along X, turning, for two seconds.
        var largestStep = 0f;
        var largestLag = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            // 3 m/s at 1/60 s per frame is 0.05 m a frame, so the 120 frames carry the ball 6 m.
            ball.Transform.Position += new Vector3(3f * NetWorld.KFrame, 0, 0);
            ball.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.02f, 0, 0);
            // Taken before the frame runs, so the distance measured after it is what one frame
            // moved the copy.
            var before = copy.Position;
            _world.Frame();
            // Skips about the first half second, in which the copy is still getting under way and
            // its steps say little about steady movement.
            if (frame > 30)
            {
                largestStep = MathF.Max(largestStep, Vector3.Distance(before, copy.Position));
                largestLag = MathF.Max(largestLag, ball.Transform.Position.X - copy.Position.X);
            }
        }

        // Smooth: no frame moves the copy much more than the owner's 5 cm; close: at most 0.35 s behind.
        Assert.True(largestStep < 0.12f, $"{link}: the copy jumped {largestStep} m in one frame");
        // The lower bound matters as well: a copy that was not behind at any measured frame would
        // not be trailing the owner at all. The upper one is 3 m/s * 0.35 s = 1.05 m.
        Assert.True(largestLag is > 0f and < 3f * 0.35f, $"{link}: the copy lagged {largestLag} m");

        _world.Seconds(1f);
        Assert.True(Vector3.Distance(ball.Transform.Position, copy.Position) < 1e-3f, link);
        // A dot product of 0.9999 is an angle of about 1.6 degrees between the two rotations.
        Assert.True(Quaternion.Dot(ball.Transform.Rotation, copy.Rotation) > 0.9999f, link);
    }

    /// <summary>
    /// The last column is the frame length in seconds, not the loss as in Links; the test derives
    /// the loss from the latency, 10 % when there is any and none on the instant link.
    /// </summary>
    public static TheoryData<string, double, double, double> RiderLinks => new()
    {
        { "instant, 60 fps", 0, 0, 1.0 / 60 },
        { "50 ms, 20 ms jitter, 10 % loss, 60 fps", 0.05, 0.02, 1.0 / 60 },
        { "50 ms, 20 ms jitter, 10 % loss, 8 fps", 0.05, 0.02, 1.0 / 8 },
    };

    [Theory]
    [MemberData(nameof(RiderLinks))]
    public void A_rider_is_shown_on_this_clients_platform_even_when_the_platforms_move_out_of_step(
        string link, double latency, double jitter, double frame)
    {
        _world.Dispose();
        _world = new NetWorld(new InMemoryLinkOptions
        {
            Latency = TimeSpan.FromSeconds(latency),
            Jitter = TimeSpan.FromSeconds(jitter),
            UnreliableLoss = latency > 0 ? 0.1 : 0,
            Seed = 5,
        });
        var players = _world.Room("Ann", "Bo");
        // each client moves its own copy of the lift by its own clock: Bo's runs 1.5 s behind Ann's
        var lifts = players.Select(p => new SceneObject(p.Runtime, "Lift", new SceneObject(p.Runtime, "Room").Transform)).ToArray();
        // Swings between -1 and 5 m. At clock 0 Ann's lift is at 2 m and Bo's, 1.5 s behind, at
        // about -0.99 m, so the two start some 3 m apart.
        static float Height(double t) => 2f + 3f * MathF.Sin((float)t);
        var clock = 0.0;
        // Places both lifts first and moves the clock on afterwards, so the first call puts Ann's
        // lift at Height(0), the height the ball is spawned from. It has to run before each world
        // frame in which the lifts should move.
        void Lifts()
        {
            lifts[0].Transform.Position = new Vector3(0, Height(clock), 10);
            lifts[1].Transform.Position = new Vector3(0, Height(clock - 1.5), 10);
            clock += frame;
        }

        Lifts();
        // Half a metre above the deck and 1 m to the side of Ann's lift. That 0.5 is the standing
        // height the later check expects above Bo's lift.
        var ball = players[0].Service.Instantiate(TestContent.KBall, new Vector3(1, Height(0) + 0.5f, 10), Quaternion.Identity)!;
        _world.Seconds(0.5f);
        var copy = players[1].Service.GetView(ball.GetComponent<NetView>()!.ViewId)!.Transform;

        // the owner steps on; the other client learns it a few frames later (calls and poses travel apart)
        ball.Transform.SetParent(lifts[0].Transform, worldPositionStays: true);
        var worst = 0f;
        for (var i = 0; i < 4; i++)
        {
            // The lifts keep moving while just the owner is parented, which is the gap between a
            // pose arriving and the copy learning of its platform.
            Lifts();
            _world.Frames(1, frame);
            // until then the copy is shown where the owner is, never at the owner's platform offset as a world place
            worst = MathF.Max(worst, Vector3.Distance(copy.Position, ball.Transform.Position));
        }

        // On the lift the ball's local position is (1, 0.5, 0). Taken for a world position, that
        // would be about 10 m from the ball at (1, 2.5, 10), far over this limit.
        Assert.True(worst < 1.5f, $"{link}: before the copy was on its platform it was {worst} m from the owner");
        copy.SetParent(lifts[1].Transform, worldPositionStays: true);

        // the rider walks across the lift for three seconds while both lifts go up and down, out of step
        var largestGap = 0f;
        for (var t = 0.0; t < 3; t += frame)
        {
            Lifts();
            // Local movement of 1 m/s across the deck; the parent adds the lift's height by
            // itself.
            ball.Transform.LocalPosition += new Vector3((float)frame, 0, 0);
            _world.Frames(1, frame);
            if (t > 0.5)
            {
                // Measured from Bo's lift, not Ann's. The two can be about 4.1 m apart in height,
                // so a copy that followed the owner's world height would miss the 0.05 m limit by
                // far.
                var standsAt = lifts[1].Transform.Position.Y + 0.5f;
                largestGap = MathF.Max(largestGap, MathF.Abs(copy.Position.Y - standsAt));
            }
        }

        Assert.True(largestGap < 0.05f, $"{link}: the copy was {largestGap} m off its own lift's deck");
        // At a walking speed of 1 m/s, half a metre means the copy is less than half a second
        // behind along the deck.
        Assert.True(MathF.Abs(copy.LocalPosition.X - ball.Transform.LocalPosition.X) < 0.5f, link);

        // off the lift, on both clients: the world pose again, and it settles on the owner's
        ball.Transform.SetParent(null, worldPositionStays: true);
        ball.Transform.Position = new Vector3(-3, 0, 4);
        // Both sides are taken off the lift before the next frame runs, so this part tests the
        // return to world poses, not a late change of parent.
        copy.SetParent(null, worldPositionStays: true);
        _world.Seconds(1f);
        Assert.True(Vector3.Distance(ball.Transform.Position, copy.Position) < 1e-3f, link);
    }

    [Fact]
    public void A_teleport_shows_at_once_instead_of_sliding_and_the_copy_never_writes_back()
    {
        var players = _world.Room("Ann", "Bo");
        var ball = players[0].Service.Instantiate(TestContent.KBall, Vector3.Zero, Quaternion.Identity)!;
        _world.Seconds(0.5f);
        var copy = players[1].Service.GetView(ball.GetComponent<NetView>()!.ViewId)!.Transform;

        // A jump of 50 m within one frame, which smoothing would otherwise spread over several
        // in-between heights.
        ball.Transform.Position = new Vector3(0, 50, 0);
        var seen = new List<float>();
        for (var frame = 0; frame < 30; frame++)
        {
            _world.Frame();
            seen.Add(copy.Position.Y);
        }

        // Exact comparison is meant: the copy is either still at the start or already at the
        // target, and a single blended frame fails the test.
        Assert.All(seen, y => Assert.True(y is 0f or 50f, $"the copy passed through y = {y}"));
        Assert.Equal(50f, seen[^1]);

        // A copy moved by hand on the other client does not move the owner's.
        copy.Position = new Vector3(9, 9, 9);
        _world.Seconds(0.5f);
        Assert.Equal(new Vector3(0, 50, 0), ball.Transform.Position);
        // The owner has stood still since the teleport, and yet the copy is back in place: the
        // received pose wins over a local change.
        Assert.Equal(new Vector3(0, 50, 0), copy.Position);
    }

    [Fact]
    public void Animator_parameters_follow_the_owner_and_a_trigger_fires_on_every_copy()
    {
        var players = _world.Room("Ann", "Bo");
        var ball = players[0].Service.Instantiate(TestContent.KBall, Vector3.Zero, Quaternion.Identity)!;
        _world.Seconds(0.3f);
        var copy = players[1].Service.GetView(ball.GetComponent<NetView>()!.ViewId)!;
        var mine = ball.GetComponent<Animator>()!;
        var theirs = copy.GetComponent<Animator>()!;

        mine.SetBool("Moving", true);
        mine.SetInteger("Stage", 3);
        mine.SetFloat("Speed", 0.75f);
        // Fired through the sync component, not on the animator, since it has to run on the copies
        // too. The three parameters above are set on the animator alone and are picked up from
        // there.
        Assert.True(ball.GetComponent<NetAnimatorSync>()!.SetTrigger("Jump"));
        _world.Seconds(0.3f);

        Assert.True(theirs.GetBool("Moving"));
        Assert.Equal(3, theirs.GetInteger("Stage"));
        Assert.Equal(0.75f, theirs.GetFloat("Speed"));
        Assert.Equal("Jumping", mine.CurrentStateName);
        Assert.Equal("Jumping", theirs.CurrentStateName);

        // The copy fires no triggers of its own, and a name that is not a trigger is refused.
        Assert.False(copy.GetComponent<NetAnimatorSync>()!.SetTrigger("Jump"));
        Assert.False(ball.GetComponent<NetAnimatorSync>()!.SetTrigger("Speed"));
        // The refusal must also leave the copy's own animator untouched, not just return false.
        Assert.False(theirs.IsTriggerSet("Jump"));
        Assert.Contains(_log.TakeWarnings(), w => w.Contains("has no trigger 'Speed' to fire"));
    }

    /// <summary>
    /// Each payload spoils one thing: a number that is not finite, a rotation of all zeros that has
    /// no direction, a block with one float where a position alone takes three, and a well-formed
    /// packet with its last 4 bytes cut off, so that the block runs past the end.
    /// </summary>
    public static TheoryData<string, byte[]> BadStates => new()
    {
        { "NaN position", State(w => { w.WriteVector3(new Vector3(float.NaN, 0, 0)); w.WriteQuaternion(Quaternion.Identity); }) },
        { "zero rotation", State(w => { w.WriteVector3(Vector3.One); w.WriteQuaternion(default); }) },
        { "cut short", State(w => w.WriteFloat(1f)) },
        { "block longer than the packet", [.. State(w => { w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); })[..^4]] },
    };

    /// <summary>A state packet as the binding writes it: sender time, then the transform sync's block.</summary>
    private static byte[] State(Action<PacketWriter> pose)
    {
        // The pose goes into a writer of its own first, because the packet takes the finished
        // block as one byte array.
        var block = new PacketWriter();
        pose(block);
        var packet = new PacketWriter();
        packet.WriteInt64(BitConverter.DoubleToInt64Bits(10.0));
        packet.WriteByte(0);
        packet.WriteByteArray(block.WrittenSpan);
        return packet.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadStates))]
    public void A_damaged_or_poisoned_state_packet_is_dropped_with_one_warning_and_moves_nothing(string why, byte[] payload)
    {
        var players = _world.Room("Ann", "Bo");
        // Bo owns the ball and sends the packets himself, so they can be refused for their content
        // and not for their sender.
        var ball = players[1].Service.Instantiate(TestContent.KBall, Vector3.UnitZ, Quaternion.Identity)!;
        var viewId = ball.GetComponent<NetView>()!.ViewId;
        _world.Seconds(0.5f);
        // Stops Bo's regular updates, so that good poses do not arrive between the bad ones and
        // cover up their effect.
        players[1].Service.SendRate = 0f;

        for (var i = 0; i < 3; i++)
        {
            players[1].Client.SendState(viewId, payload);
            _world.Frame();
        }

        _world.Seconds(0.3f);
        Assert.Equal(Vector3.UnitZ, players[0].Service.GetView(viewId)!.Transform.Position);
        // Three bad packets were sent but one warning is expected, so a stream of them does not
        // fill the log.
        Assert.Single(_log.TakeWarnings(), w => w.Contains($"dropped state from #{players[1].Actor}"));
        Assert.True(ball.Transform.Position == Vector3.UnitZ, why);
    }
}
