using Floodrun.Engine;

namespace Floodrun.Game.Foundation;

/// <summary>
/// Hands out view IDs to networked scene components whose ID is not fixed in scene data: 998, 997, 996, ... in
/// call order, the same order on every client. The counter lives for the whole run and is never reset.
/// </summary>
public sealed class NetViewIdSelector : Behaviour
{
    private const int KFirstId = 999;
    private static int _id = KFirstId;

    /// <summary>The next view ID. Callers set their view's ID to 0 first, then to this.</summary>
    public static int GetId() => --_id;

    internal static void ResetForTests() => _id = KFirstId;
}
