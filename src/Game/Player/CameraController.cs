using Floodrun.Engine;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Input;
using Floodrun.Game.Foundation;

namespace Floodrun.Game.Player;

/// <summary>
/// The level's two gameplay views, one from behind the character and one from above: it points both at the
/// character to follow and swaps which one is live. One per level; it never outlives its level's cameras.
/// </summary>
public sealed class CameraController : SingletonNetBehaviour<CameraController>
{
    /// <summary>The key that swaps the view on a desktop.</summary>
    public const Key KSwapKey = Key.C;

    public VirtualCamera? behindcam;
    public VirtualCamera? topCam;

    /// <summary>True while the view from above is live.</summary>
    public bool TopViewLive => topCam is { priority: 1 };

    protected override void Start()
    {
        if (topCam is not null)
        {
            topCam.priority = 1;
        }

        if (behindcam is not null)
        {
            behindcam.priority = 0;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KSwapKey))
        {
            SwapCamera();
        }
    }

    /// <summary>Both views follow and look at <paramref name="target"/>; the live view stays as it is.</summary>
    public void SetNewTarget(Transform target)
    {
        foreach (var cam in new[] { behindcam, topCam })
        {
            if (cam is null)
            {
                continue;
            }

            cam.follow = target;
            cam.lookAt = target;
            cam.SnapToTarget();
        }
    }

    /// <summary>Switches the live view between above and behind.</summary>
    public void SwapCamera()
    {
        foreach (var cam in new[] { topCam, behindcam })
        {
            if (cam is not null)
            {
                cam.priority = cam.priority == 0 ? 1 : 0;
            }
        }
    }
}
