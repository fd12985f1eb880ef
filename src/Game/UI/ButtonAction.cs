using Floodrun.Engine;
using Floodrun.Engine.UI;

namespace Floodrun.Game.UI;

/// <summary>Runs <see cref="onClick"/>, wired in scene data, whenever the <see cref="Button"/> on its object is clicked.</summary>
public sealed class ButtonAction : Behaviour
{
    /// <summary>What the button does: screen operations such as "PlayButtonPressed", set in scene data.</summary>
    public SceneEvent onClick = new();

    private Button? _button;

    protected override void OnEnable()
    {
        _button = GetComponent<Button>();
        if (_button is null)
        {
            Log.Warning("{0} has no Button on its object; it does nothing", this);
            return;
        }

        _button.Clicked += onClick.Invoke;
    }

    protected override void OnDisable()
    {
        if (_button is not null)
        {
            _button.Clicked -= onClick.Invoke;
        }
    }
}
