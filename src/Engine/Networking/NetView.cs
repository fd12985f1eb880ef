namespace Floodrun.Engine.Networking;

/// <summary>The network identity of a scene object. A view ID fixed in scene data is kept; 0 means none.</summary>
public class NetView : Component
{
    /// <summary>The view ID as set in scene data; 0 when the object draws one at run time.</summary>
    public int viewId;

    /// <summary>Setting 0 releases the current ID.</summary>
    public int ViewId
    {
        get => viewId;
        set => viewId = value;
    }
}
