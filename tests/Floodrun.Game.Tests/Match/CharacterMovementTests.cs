/*
 * Plays a hosted match without peers and steers the local character up the course from four lanes,
 * onto the ladder and off at its top. Each Steer call holds the stick until its condition is met
 * or the time given runs out.
 */
using System.Numerics;

namespace Floodrun.Game.Tests.Match;

public sealed class CharacterMovementTests : IDisposable
{
    private readonly MatchWorld _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(-3.75f)]
    [InlineData(-1.25f)]
    [InlineData(1.25f)]
    [InlineData(3.75f)]
    public void A_character_runs_up_the_course_climbs_the_ladder_and_gets_off_at_the_top(float lane)
    {
        _match.Host(peers: 0).Play();
        var character = _match.Local;
        character.Movement!.Teleport(new Vector3(lane, 0.05f, 0f));
        _match.World.Frames(2);
        var start = character.Transform.Position;

        _match.World.Step("run to the ladder");
        // Passing z 13.4 also ends the steering, so a character that misses the ladder fails at
        // the next assert with its position shown.
        _match.Steer(new Vector2(0f, 1f), () => character.Movement!.OnLadder || character.Transform.Position.Z > 13.4f, within: 5);
        Assert.True(character.Movement!.OnLadder, $"at {character.Transform.Position}");
        Assert.Equal(13.5f, character.Transform.Position.Z, 2);

        _match.World.Step("climb");
        _match.Steer(new Vector2(0f, 1f), () => !character.Movement!.OnLadder, within: 5);
        Assert.InRange(character.Transform.Position.Z, 15.1f, 15.5f);
        Assert.True(character.Transform.Position.Y > 3.4f, $"at {character.Transform.Position}, from {start}");
    }
}
