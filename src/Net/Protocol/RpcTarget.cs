namespace Floodrun.Net.Protocol;

/// <summary>Who a remote call reaches. Buffered calls are also kept by the server and replayed, in order,
/// to every player who joins the room later, until their object is destroyed.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every player in the room, the sender included.</summary>
    All = 0,

    /// <summary>Every player but the sender.</summary>
    Others = 1,

    /// <summary>Every player, the sender included; kept for late joiners.</summary>
    AllBuffered = 2,

    /// <summary>Every player but the sender; kept for late joiners.</summary>
    OthersBuffered = 3,
}
