using Floodrun.Engine.Animation;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;

namespace Floodrun.Game.Level;

/// <summary>
/// A networked blocker: open while its collider is off. Scene events that fire on every client (buttons, levers)
/// drive it, so it changes everywhere without a remote call of its own.
/// </summary>
public class Door : NetBehaviour
{
    /// <summary>Shows the door: a bool "Open" and an int "ButtonsPressed".</summary>
    public Animator? anim;

    /// <summary>The blocking collider: enabled while closed.</summary>
    public Collider? collider;

    /// <summary>Button reports that open the door.</summary>
    public int buttonsRequired = 1;

    private readonly int _kOpen = Animator.StringToHash("Open");
    private readonly int _kButtonsPressed = Animator.StringToHash("ButtonsPressed");
    private bool _isOpen;
    private int _buttonsPressed;

    public bool IsOpen => _isOpen;

    /// <summary>Button reports so far; it only grows.</summary>
    public int ButtonsPressed => _buttonsPressed;

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    /// <summary>Local change only; the current state again touches neither collider nor animator.</summary>
    public void SetOpen(bool open)
    {
        if (open == _isOpen)
        {
            return;
        }

        _isOpen = open;
        if (collider is not null)
        {
            collider.Enabled = !open;
        }

        anim?.SetBool(_kOpen, open);
    }

    /// <summary>
    /// Nothing in the game sends this; the master client alone may, so no player can open doors at will.
    /// </summary>
    [Rpc(RpcSender.MasterClient)]
    public void RpcSetOpen(bool open) => SetOpen(open);

    /// <summary>Counts one button report; enough of them open the door (again, even after a close).</summary>
    public void AddButtonsPressed()
    {
        _buttonsPressed++;
        anim?.SetInteger(_kButtonsPressed, _buttonsPressed);
        if (_buttonsPressed >= buttonsRequired)
        {
            SetOpen(true);
        }
    }
}
