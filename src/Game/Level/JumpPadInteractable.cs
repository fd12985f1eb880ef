using System.Numerics;
using Floodrun.Engine.Physics;
using Floodrun.Game.Player;

namespace Floodrun.Game.Level;

/// <summary>
/// Launches the character up and along the pad's own right axis, whatever speed it fell onto the pad with.
/// </summary>
public sealed class JumpPadInteractable : Interactable
{
    /// <summary>Upward impulse in N·s.</summary>
    public float jumpForce = 10f;

    /// <summary>Impulse along the pad's local x axis in N·s.</summary>
    public float forwardForce;

    protected override void OnInteract(PlayerController player)
    {
        if (player.GetComponent<Rigidbody>() is not { } body)
        {
            return;
        }

        var velocity = body.Velocity;
        body.Velocity = new Vector3(velocity.X, 0f, velocity.Z);
        body.AddForce(Vector3.UnitY * jumpForce + Transform.Right * forwardForce, ForceMode.Impulse);
    }
}
