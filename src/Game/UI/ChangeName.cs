using Floodrun.Engine;
using Floodrun.Engine.Networking;

namespace Floodrun.Game.UI;

/// <summary>Renames its object after the actor number of the network view's owner, on its first frame.</summary>
public sealed class ChangeName : Behaviour
{
    protected override void Start()
    {
        var owner = GetComponent<NetView>()?.OwnerActorNumber ?? 0;
        SceneObject.Name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ActorNumber {owner}");
    }
}
