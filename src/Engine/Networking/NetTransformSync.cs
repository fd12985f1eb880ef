using System.Numerics;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// Keeps an object's pose in step with its owner's. The owner's copy sends position and rotation at the service's
/// send rate (about 20 Hz); the other copies show the pose of <see cref="interpolationDelay"/> seconds ago,
/// interpolated between the two snapshots around it, so a lost or late packet does not show. Past the newest
/// snapshot they carry on at the last velocity for at most <see cref="maxExtrapolation"/> seconds, then hold.
/// Needs a <see cref="NetView"/> on the same object.
/// </summary>
public sealed class NetTransformSync : Behaviour, INetStateSync
{
    private const int KMaxSnapshots = 32;

    // Beyond this gap between where playback is and where it should be, playback jumps instead of easing.
    private const double KResyncSeconds = 0.5;

    // Share of the playback error taken up each frame: eases out jitter without visible speed changes.
    private const double KClockCorrection = 0.05;

    /// <summary>How far behind the newest snapshot the copies show the object, in seconds.</summary>
    public float interpolationDelay = 0.1f;

    /// <summary>A jump between two snapshots longer than this, in metres, is a teleport: shown at once.</summary>
    public float teleportDistance = 5f;

    /// <summary>How long past the newest snapshot the copies keep moving, in seconds.</summary>
    public float maxExtrapolation = 0.25f;

    /// <summary>Sync the pose relative to the parent instead of the world pose (for objects every client parents alike).</summary>
    public bool localSpace;

    private readonly List<Snapshot> _snapshots = [];
    private NetView? _view;
    private double _playback;
    private bool _playing;

    /// <summary>Snapshots held for interpolation (for tests and diagnostics).</summary>
    public int SnapshotCount => _snapshots.Count;

    void INetStateSync.WriteState(PacketWriter writer)
    {
        writer.WriteVector3(localSpace ? Transform.LocalPosition : Transform.Position);
        writer.WriteQuaternion(localSpace ? Transform.LocalRotation : Transform.Rotation);
    }

    void INetStateSync.ReadState(ref PacketReader reader, double sentTime)
    {
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        reader.EnsureEnd();
        if (!RpcArguments.IsFinite(position) || !RpcArguments.IsFinite(rotation))
        {
            throw new ProtocolException("the pose holds NaN or infinity");
        }

        if (rotation.LengthSquared() < 1e-6f)
        {
            throw new ProtocolException("the rotation is not a rotation");
        }

        if (_snapshots.Count > 0 && sentTime <= _snapshots[^1].Time)
        {
            return; // late or repeated: the newer one already told us more
        }

        _snapshots.Add(new Snapshot(sentTime, position, Quaternion.Normalize(rotation)));
        if (_snapshots.Count > KMaxSnapshots)
        {
            _snapshots.RemoveAt(0);
        }
    }

    protected internal override void Awake() => _view = GetComponent<NetView>();

    protected internal override void OnDisable()
    {
        _snapshots.Clear();
        _playing = false;
    }

    protected internal override void Update()
    {
        if (_view is null || _view.IsMine || _snapshots.Count == 0)
        {
            _playing = false;
            return;
        }

        AdvancePlayback();
        DropPassedSnapshots();
        var (position, rotation) = Sample();
        if (localSpace)
        {
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }

    private void AdvancePlayback()
    {
        var target = _snapshots[^1].Time - interpolationDelay;
        if (!_playing || Math.Abs(target - _playback) > KResyncSeconds)
        {
            _playback = target;
            _playing = true;
            return;
        }

        _playback += Runtime.Time.UnscaledDeltaTime;
        _playback += (target - _playback) * KClockCorrection;
    }

    /// <summary>Drops snapshots playback has passed, keeping the last two for the velocity past the newest.</summary>
    private void DropPassedSnapshots()
    {
        var passed = 0;
        while (passed + 2 < _snapshots.Count && _snapshots[passed + 1].Time <= _playback)
        {
            passed++;
        }

        if (passed > 0)
        {
            _snapshots.RemoveRange(0, passed);
        }
    }

    private (Vector3, Quaternion) Sample()
    {
        var a = _snapshots[0];
        if (_snapshots.Count == 1 || _playback <= a.Time)
        {
            return (a.Position, a.Rotation);
        }

        var b = _snapshots[1];
        var teleport = Vector3.Distance(a.Position, b.Position) > teleportDistance;
        if (_playback <= b.Time)
        {
            if (teleport)
            {
                return (b.Position, b.Rotation);
            }

            var t = (float)((_playback - a.Time) / (b.Time - a.Time));
            return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
        }

        // Past the newest snapshot: carry on at the last velocity for a while, then hold.
        if (teleport)
        {
            return (b.Position, b.Rotation);
        }

        var ahead = (float)Math.Min(_playback - b.Time, maxExtrapolation);
        var velocity = (b.Position - a.Position) / (float)(b.Time - a.Time);
        return (b.Position + velocity * ahead, b.Rotation);
    }

    private readonly record struct Snapshot(double Time, Vector3 Position, Quaternion Rotation);
}
