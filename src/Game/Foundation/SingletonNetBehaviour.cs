using Floodrun.Engine.Networking;

namespace Floodrun.Game.Foundation;

/// <summary>
/// A <see cref="SingletonBehaviour{T}"/> for networked managers. The registered copy's network view, unless its
/// view ID is fixed in scene data, takes the next ID from <see cref="NetViewIdSelector"/>. A condemned duplicate
/// draws none, so every client hands out the same IDs whatever duplicates its history created.
/// </summary>
public abstract class SingletonNetBehaviour<T> : NetCallbacksBehaviour where T : SingletonNetBehaviour<T>
{
#pragma warning disable IDE1006 // the registry slot keeps the name the game's rules give it
    private static T? _Instance;
#pragma warning restore IDE1006

    /// <summary>The object survives scene loads (set in scene data; true by default).</summary>
    public bool dontDestroyOnLoad = true;

    static SingletonNetBehaviour() => SingletonRegistry.Track(static () => _Instance = null);

    /// <summary>The registered instance, or null before one has been created (or after it was destroyed).</summary>
    public static T? Instance => _Instance;

    /// <summary>True for a copy that found another instance registered and is going away at the end of the frame.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>The creation step: registers or condemns this copy, then gives the kept one its view ID.</summary>
    protected override void Awake()
    {
        IsDuplicate = !SingletonRegistry.Register(ref _Instance, (T)this, dontDestroyOnLoad);
        if (IsDuplicate || View is not { } view || view.ViewId != 0)
        {
            return;
        }

        view.ViewId = 0;
        view.ViewId = NetViewIdSelector.GetId();
    }

    /// <summary>Withdraws the registration if it is this copy's. Overrides call the base.</summary>
    protected override void OnDestroy()
    {
        if (_Instance == this)
        {
            _Instance = null;
        }
    }
}
