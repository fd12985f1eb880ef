using Floodrun.Engine;

namespace Floodrun.Game.Foundation;

/// <summary>
/// One registered instance per concrete class <typeparamref name="T"/>, reached through <see cref="Instance"/>.
/// The first copy created registers; every later copy destroys its object at the end of the frame. A registered
/// copy that is destroyed withdraws, so a later copy (the next level's) can register.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
#pragma warning disable IDE1006 // the registry slot keeps the name the game's rules give it
    private static T? _Instance;
#pragma warning restore IDE1006

    /// <summary>The object survives scene loads (set in scene data; true by default).</summary>
    public bool dontDestroyOnLoad = true;

    static SingletonBehaviour() => SingletonRegistry.Track(static () => _Instance = null);

    /// <summary>The registered instance, or null before one has been created (or after it was destroyed).</summary>
    public static T? Instance => _Instance;

    /// <summary>True for a copy that found another instance registered and is going away at the end of the frame.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>The creation step: registers or condemns this copy. Overrides call the base first.</summary>
    protected override void Awake() =>
        IsDuplicate = !SingletonRegistry.Register(ref _Instance, (T)this, dontDestroyOnLoad);

    /// <summary>Withdraws the registration if it is this copy's. Overrides call the base.</summary>
    protected override void OnDestroy()
    {
        if (_Instance == this)
        {
            _Instance = null;
        }
    }
}
