using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.UI;
using Floodrun.Net.Client;
using Floodrun.Net.Protocol;

namespace Floodrun.Game.Matchmaking;

public sealed partial class NetworkManager
{
    private string _joinFailure = "";
    private string _searchCode = "";
    private string _searchedCode = "";
    private string _joiningCode = "";
    private string? _codeToJoinThere;

    /// <summary>Why the last join by code failed, for the player ("No room with code 4821"); "" after a success
    /// or a new attempt.</summary>
    public string JoinFailure => _joinFailure;

    /// <summary>True while the local network is being asked for a room code this machine's server does not
    /// know.</summary>
    public bool IsSearchingNetwork { get; private set; }

    /// <summary>The player's text for a refused join by code.</summary>
    public static string DescribeJoinFailure(ReturnCode code, string gameCode, string message) => code switch
    {
        ReturnCode.RoomMissing => $"No room with code {gameCode}",
        ReturnCode.RoomFull => "That room is full",
        ReturnCode.RoomClosed => "That match has already started",
        ReturnCode.Throttled => "Too many tries: wait a moment, then try again",
        _ => message.Length == 0 ? "That room could not be joined" : $"That room could not be joined: {message}",
    };

    /// <summary>
    /// A room code this machine's server does not know may be a friend's on the local network: ask there once
    /// per code before giving up. False when there is nobody to ask (a fixed server, or no finder).
    /// </summary>
    private bool TrySearchNetwork(string code)
    {
        if (Network.Service is not { RoomFinder: { } finder, UsesFoundServer: false } service || _searchedCode == code)
        {
            return false;
        }

        _searchedCode = code;
        _searchCode = code;
        IsSearchingNetwork = true;
        Log.Info("{0} : No room with code {1} here, asking the local network", this, code);
        finder.Begin(code, service.Settings.AppId, service.Settings.AppVersion);
        return true;
    }

    private void UpdateRoomSearch()
    {
        if (!IsSearchingNetwork || Network.Service is not { RoomFinder: { } finder } service)
        {
            return;
        }

        switch (finder.Poll(out var address))
        {
            case RoomSearchState.Found:
                IsSearchingNetwork = false;
                Log.Info("{0} : Room with code {1} found on the local network at {2}", this, _searchCode, address);
                _codeToJoinThere = _searchCode;
                service.UseFoundServer(address);
                Network.ConnectUsingSettings();
                break;
            case RoomSearchState.NotFound:
                IsSearchingNetwork = false;
                FailCodedJoin(ReturnCode.RoomMissing, _searchCode, "");
                break;
        }
    }

    private void CancelRoomSearch()
    {
        if (IsSearchingNetwork)
        {
            Network.Service?.RoomFinder?.Cancel();
        }

        IsSearchingNetwork = false;
        _codeToJoinThere = null;
    }

    /// <summary>Connected to the server found for <paramref name="code"/>: join the room there.</summary>
    private void JoinFoundRoom(string code)
    {
        _codeToJoinThere = null;
        _attemptingJoinPrivateGame = true;
        _joiningCode = code;
        Network.JoinRoom(code);
    }

    /// <summary>The join by code is over without a room: back to the code field, which says why.</summary>
    private void FailCodedJoin(ReturnCode code, string gameCode, string message)
    {
        _attemptingJoinPrivateGame = false;
        _joinFailure = DescribeJoinFailure(code, gameCode, message);
        Log.Info("{0} : Failed to join room with code - {1}", this, _joinFailure);
        if (Network.Service is { UsesFoundServer: true } service)
        {
            // nothing to play on there: back to this machine's own server
            service.UseLocalService();
            Network.Disconnect();
            Network.ConnectUsingSettings();
        }

        OpenMenu(MenuIds.KPlayWithFriends);
    }
}
