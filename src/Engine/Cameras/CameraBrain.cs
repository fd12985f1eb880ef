using System.Numerics;
using Floodrun.Engine.Tween;

namespace Floodrun.Engine.Cameras;

/// <summary>
/// Puts the main camera where the live virtual camera is, once per frame after every behaviour has moved.
/// When the live camera changes the main camera blends from where it was over <see cref="BlendSeconds"/>;
/// the very first live camera is taken at once.
/// </summary>
public sealed class CameraBrain : EngineSystem
{
    private readonly List<Camera> _cameras = [];
    private readonly List<VirtualCamera> _virtualCameras = [];
    private long _serial;
    private VirtualCamera? _live;
    private float _blendElapsed;
    private Pose _blendFrom;

    /// <summary>Runs after the other systems' after-frame hooks, so followed objects have settled.</summary>
    public override int Order => 1000;

    /// <summary>Length of the blend between two live cameras, in scaled game seconds.</summary>
    public float BlendSeconds { get; set; } = 0.5f;

    public Ease BlendEase { get; set; } = Ease.InOutCubic;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtualCameras;

    /// <summary>The virtual camera the main camera shows or blends towards; null when none is enabled.</summary>
    public VirtualCamera? LiveCamera => _live;

    public bool IsBlending => _live is not null && _blendElapsed < BlendSeconds;

    internal long NextSerial() => ++_serial;
    internal void Add(Camera camera) => _cameras.Add(camera);
    internal void Remove(Camera camera) => _cameras.Remove(camera);
    internal void Add(VirtualCamera camera) => _virtualCameras.Add(camera);
    internal void Remove(VirtualCamera camera) => _virtualCameras.Remove(camera);

    protected internal override void OnLateUpdate()
    {
        var dt = Runtime.Time.FrameDeltaTime;
        foreach (var v in _virtualCameras.ToArray())
        {
            v.UpdatePose(dt);
        }

        var live = ChooseLive();
        var main = Camera.FindMain(Runtime);
        if (live != _live)
        {
            var first = _live is null;
            _live = live;
            _blendElapsed = first || main is null ? BlendSeconds : 0f;
            if (main is not null)
            {
                _blendFrom = new Pose(main.Transform.Position, main.Transform.Rotation, main.fieldOfView);
            }
        }

        if (live is null || main is null)
        {
            return;
        }

        var target = new Pose(live.Transform.Position, live.Transform.Rotation, live.fieldOfView);
        _blendElapsed = MathF.Min(BlendSeconds, _blendElapsed + dt);
        var t = BlendSeconds <= 0f ? 1f : EaseCurves.Evaluate(BlendEase, _blendElapsed / BlendSeconds);
        var pose = t >= 1f ? target : Pose.Lerp(_blendFrom, target, t);
        main.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        main.fieldOfView = pose.FieldOfView;
    }

    private VirtualCamera? ChooseLive()
    {
        VirtualCamera? best = null;
        foreach (var v in _virtualCameras)
        {
            if (best is null || v.priority > best.priority
                || (v.priority == best.priority && v.EnableSerial > best.EnableSerial))
            {
                best = v;
            }
        }

        return best;
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, float FieldOfView)
    {
        public static Pose Lerp(Pose a, Pose b, float t) =>
            new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t),
                a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}
