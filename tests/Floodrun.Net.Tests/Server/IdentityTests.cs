/*
 * Checks how the server turns a client's secret into a user id and how long a connection's token
 * stays valid. The tests connect clients through one keyed server fixture, then compare ids,
 * events and token lookups. A second connection with the same secret serves as the takeover that
 * ends the first one. Malformed secrets are sent by a raw peer, which writes its own hello.
 */
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Tests.Support;

namespace Floodrun.Net.Tests.Server;

public sealed class IdentityTests : IDisposable
{
    private const string AnnSecret = "annsecret0123456789";
    private const string BoSecret = "bosecret9876543210";

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each gets its own server.
    /// The key's bytes are repeated in the key-sharing test below and must stay equal there.
    /// </summary>
    private readonly ServerFixture _net = new(new RoomServerSettings { IdentityKey = [1, 2, 3, 4] });

    public void Dispose() => _net.Dispose();

    [Fact]
    public void The_user_id_comes_from_the_secret_so_only_its_owner_gets_it_and_the_same_secret_takes_over()
    {
        var ann = _net.Connect("Ann", secret: AnnSecret);
        var bo = _net.Connect("Bo", secret: BoSecret);
        // With no secret given, the id has the form "user-…" instead of being derived from one.
        var stranger = _net.Connect("Stranger");

        Assert.NotEqual(ann.Client.UserId, bo.Client.UserId);
        Assert.DoesNotContain(AnnSecret, ann.Client.UserId, StringComparison.Ordinal);
        Assert.StartsWith("user-", stranger.Client.UserId, StringComparison.Ordinal);

        var annAgain = _net.Connect("Ann on her phone", secret: AnnSecret);
        _net.Settle();

        Assert.Equal(ann.Client.UserId, annAgain.Client.UserId);
        // The older connection loses: its last event is the replacement, while Bo, who has another
        // secret, stays connected.
        Assert.Equal("disconnected Replaced", ann.Events[^1]);
        Assert.Equal("this player connected again from elsewhere", ann.LastDisconnectMessage);
        Assert.Equal(ClientState.ConnectedToMaster, bo.Client.State);
        Assert.DoesNotContain(_net.Log.Lines, l => l.Contains(AnnSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void Servers_sharing_a_key_agree_on_ids_and_a_different_key_gives_other_ids()
    {
        var first = _net.Connect("Ann", secret: AnnSecret).Client.UserId;
        // Same key bytes but a separate server, so equal ids can come only from the key and the
        // secret and not from state held by one server.
        using var same = new ServerFixture(new RoomServerSettings { IdentityKey = [1, 2, 3, 4] });
        using var other = new ServerFixture(new RoomServerSettings { IdentityKey = [9, 9, 9, 9] });

        Assert.Equal(first, same.Connect("Ann", secret: AnnSecret).Client.UserId);
        Assert.NotEqual(first, other.Connect("Ann", secret: AnnSecret).Client.UserId);
    }

    [Fact]
    public void A_token_is_good_only_for_its_own_user_and_only_while_its_connection_lives()
    {
        var ann = _net.Connect("Ann", secret: AnnSecret);
        var bo = _net.Connect("Bo", secret: BoSecret);
        var token = ann.Client.Token;

        Assert.True(_net.Server.IsValidToken(ann.Client.UserId, token));
        Assert.True(_net.Server.TryGetUserOfToken(token, out var owner));
        Assert.Equal(ann.Client.UserId, owner);
        Assert.False(_net.Server.IsValidToken(bo.Client.UserId, token));
        Assert.False(_net.Server.IsValidToken(ann.Client.UserId, bo.Client.Token));

        var userId = ann.Client.UserId;
        // This takes over Ann's user. The checks below run without a Settle, so the old token must
        // already be dead when Connect returns. They use the unchanged user id, so it is the token
        // that fails and not a mismatch of users.
        _net.Connect("Ann again", secret: AnnSecret);
        Assert.False(_net.Server.IsValidToken(userId, token));
        Assert.False(_net.Server.TryGetUserOfToken(token, out _));
    }

    /// <summary>
    /// The first row is only 5 characters long. The other two have 26 and 20, longer than the 18-
    /// and 19-character secrets accepted above, so they are refused for the spaces and the line
    /// break and not for being short.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("has spaces in it, sixteen+")]
    [InlineData("line\nbreak0123456789")]
    public void A_secret_that_is_not_one_is_refused_with_a_reason(string secret)
    {
        var raw = _net.Raw(hello: false);

        raw.Hello(secret: secret);
        _net.Settle();

        Assert.True(raw.Closed);
        Assert.Equal(ReturnCode.BadHello, raw.ClosedWith?.Code);
        Assert.Contains("secret", raw.ClosedWith?.Message, StringComparison.Ordinal);
    }
}
