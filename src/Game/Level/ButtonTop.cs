using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Physics;
using Floodrun.Game.Player;

namespace Floodrun.Game.Level;

/// <summary>
/// The movable top of a <see cref="Button"/>: it sinks while a character of the button's team stands on it and
/// presses the button once pushed down far enough; it rises again when left. Runs on every client, so any
/// client may be the one that sends the press.
/// </summary>
public sealed class ButtonTop : Behaviour
{
    public const string KPlayer = "Player";

    /// <summary>Units per second the top sinks while stood on and rises when left.</summary>
    public float buttonDownSpeed = 0.5f;

    /// <summary>Local height the top rises back to.</summary>
    public float buttonUpPos = 0.2f;

    /// <summary>Local height at or below which the top counts as pushed down.</summary>
    public float buttonDownPos = 0.05f;

    private bool _isOnButton;
    private Button? _button;

    public bool IsOnButton => _isOnButton;

    protected override void Awake() => _button = GetComponentInParent<Button>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_button is null || !collision.SceneObject.CompareTag(KPlayer))
        {
            return;
        }

        var player = collision.SceneObject.GetComponentInParent<PlayerController>();
        if (player is not null && (_button.teamId == -1 || _button.teamId == player.Team))
        {
            _isOnButton = true;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.SceneObject.CompareTag(KPlayer))
        {
            _isOnButton = false;
        }
    }

    protected override void Update()
    {
        if (_button is null || _button.Pressed)
        {
            return;
        }

        if (_isOnButton)
        {
            Transform.Position += -Vector3.UnitY * buttonDownSpeed * Time.DeltaTime;
            if (Transform.LocalPosition.Y <= buttonDownPos)
            {
                _button.PressButton();
            }
        }
        else if (Transform.LocalPosition.Y < buttonUpPos)
        {
            Transform.Position += Vector3.UnitY * buttonDownSpeed * Time.DeltaTime;
        }
    }
}
