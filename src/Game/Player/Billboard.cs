using Floodrun.Engine;
using Floodrun.Engine.Cameras;

namespace Floodrun.Game.Player;

/// <summary>Keeps an object (a label above a character) turned to the main camera, or straight away from it.</summary>
public sealed class Billboard : Behaviour
{
    public bool faceAway;

    private Camera? _mainCam;

    protected override void Start() => _mainCam = Camera.Main;

    protected override void LateUpdate()
    {
        if (_mainCam is null || _mainCam.IsDestroyed)
        {
            _mainCam = Camera.Main;
            if (_mainCam is null)
            {
                return;
            }
        }

        var position = Transform.Position;
        var camera = _mainCam.Transform.Position;
        // looking away from the camera keeps a world-space text readable, not mirrored
        Transform.LookAt(faceAway ? position + (position - camera) * 4f : camera);
    }
}
