using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// The UDP channel layout, shared by client and server: both must open the same channel count, or packets on
/// the missing channels vanish without an error.
/// </summary>
public static class UdpChannels
{
    /// <summary>Channels each connection opens.</summary>
    public const byte Count = 2;

    /// <summary>Reliable ordered: every room message, so one room's messages reach each player in one order.</summary>
    public const byte Reliable = 0;

    /// <summary>Unreliable: state and voice.</summary>
    public const byte Unreliable = 1;

    /// <summary>The channel for a delivery.</summary>
    public static byte ChannelOf(Delivery delivery) => delivery == Delivery.Reliable ? Reliable : Unreliable;

    /// <summary>The library's delivery method for a delivery.</summary>
    public static DeliveryMethod MethodOf(Delivery delivery) =>
        delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    /// <summary>Our delivery for what the library reports.</summary>
    public static Delivery DeliveryOf(DeliveryMethod method) =>
        method == DeliveryMethod.Unreliable ? Delivery.Unreliable : Delivery.Reliable;

    /// <summary>Key every connect request carries; requests without it are refused before any protocol work.</summary>
    public const string ConnectKey = "floodrun-room";
}
