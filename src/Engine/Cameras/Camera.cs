using System.Numerics;

namespace Floodrun.Engine.Cameras;

/// <summary>
/// A view into the scene from its object's position, looking along its forward (+Z) with its up (+Y) up.
/// Screen points are in pixels with the origin at the top-left corner and Y growing downwards.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Nearest drawn distance in metres.</summary>
    public float nearClip = 0.3f;

    /// <summary>Farthest drawn distance in metres.</summary>
    public float farClip = 1000f;

    /// <summary>Colour of the sky behind everything.</summary>
    public Color backgroundColor = new(0.53f, 0.79f, 0.96f);

    /// <summary>Size of the picture in pixels; the desktop host sets it to the window's size every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public float Aspect => ScreenSize.Y <= 0f ? 1f : ScreenSize.X / ScreenSize.Y;

    /// <summary>The main camera of the current runtime; see <see cref="FindMain"/>.</summary>
    public static Camera? Main => EngineRuntime.HasCurrent ? FindMain(EngineRuntime.Current) : null;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? FindMain(EngineRuntime runtime)
    {
        var cameras = runtime.GetSystem<CameraBrain>()?.Cameras;
        if (cameras is null || cameras.Count == 0)
        {
            return null;
        }

        foreach (var c in cameras)
        {
            if (c.CompareTag(MainCameraTag))
            {
                return c;
            }
        }

        return cameras[0];
    }

    /// <summary>
    /// Pixel position of a world point: X from the left, Y from the top, Z the distance in metres in front of
    /// the camera (negative behind it, where X and Y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(ScreenSize.X / 2f, ScreenSize.Y / 2f, local.Z);
        }

        var tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var x = local.X / (local.Z * tanHalf * Aspect);
        var y = local.Y / (local.Z * tanHalf);
        return new Vector3((x + 1f) / 2f * ScreenSize.X, (1f - y) / 2f * ScreenSize.Y, local.Z);
    }

    /// <summary>The ray from the camera through a pixel (top-left origin); it starts on the near plane.</summary>
    public ScreenRay ScreenPointToRay(Vector2 screenPoint)
    {
        var tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var x = (screenPoint.X / ScreenSize.X * 2f - 1f) * tanHalf * Aspect;
        var y = (1f - screenPoint.Y / ScreenSize.Y * 2f) * tanHalf;
        var direction = Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, 1f)));
        var nearDistance = nearClip / Vector3.Dot(direction, Transform.Forward);
        return new ScreenRay(Transform.Position + direction * nearDistance, direction);
    }

    /// <summary>What this camera sees from where it is now.</summary>
    public ViewVolume GetViewVolume() =>
        new(Transform.Position, Transform.Rotation, fieldOfView, Aspect, nearClip, farClip);

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<CameraBrain>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<CameraBrain>()?.Remove(this);
}
