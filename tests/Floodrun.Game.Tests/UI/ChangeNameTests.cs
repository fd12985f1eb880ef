/*
 * Checks that ChangeName renames its object on its first frame from the view id of the NetView
 * beside it.
 */
using Floodrun.Engine;
using Floodrun.Engine.Networking;
using Floodrun.Game.UI;

namespace Floodrun.Game.Tests.UI;

public sealed class ChangeNameTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The owner is the view id divided by 1000 without remainder: 3001 gives 3, 12005 gives 12.
    /// </summary>
    [Theory]
    [InlineData(3001, "ActorNumber 3")]
    [InlineData(12005, "ActorNumber 12")]
    [InlineData(0, "ActorNumber 0")]
    public void Its_object_is_named_after_the_owner_of_its_network_view_on_its_first_frame(int viewId, string expected)
    {
        _world.Runtime.BeginBatch();
        var character = new SceneObject("Character");
        character.AddComponent<NetView>().ViewId = viewId;
        character.AddComponent<ChangeName>();
        _world.Runtime.EndBatch();
        // Ending the batch does not rename yet.
        Assert.Equal("Character", character.Name);

        _world.Frame();

        Assert.Equal(expected, character.Name);
    }
}
