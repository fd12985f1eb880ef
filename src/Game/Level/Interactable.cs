using Floodrun.Engine;
using Floodrun.Game.Foundation;
using Floodrun.Game.Player;

namespace Floodrun.Game.Level;

/// <summary>
/// A level object that reacts when the local character runs into its trigger: it can show a pooled effect at its
/// own position, can work only once, and hands the character to <see cref="OnInteract"/>. Not networked: the
/// character's own sync carries the result to the other clients.
/// </summary>
public class Interactable : Behaviour
{
    /// <summary>Pool key of the effect shown on interaction; empty for none.</summary>
    public string effectKey = "";

    /// <summary>After the first interaction it no longer reacts.</summary>
    public bool oneUse;

    private bool _interacted;

    public bool Interacted => _interacted;

    public void Interact(PlayerController player)
    {
        if (_interacted)
        {
            return;
        }

        if (effectKey.Length > 0)
        {
            if (ObjectPool.Instance is { } pool)
            {
                pool.SpawnFromPool(effectKey, Transform, Transform.Position);
            }
            else
            {
                Log.Warning("{0} has no object pool to show effect {1} from", this, effectKey);
            }
        }

        if (oneUse)
        {
            _interacted = true;
        }

        OnInteract(player);
    }

    /// <summary>The reaction to a character; nothing here.</summary>
    protected virtual void OnInteract(PlayerController player)
    {
    }
}
