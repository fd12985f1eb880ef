using System.Numerics;
using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// Keeps an object's pose in step with its owner's. The owner's copy sends position and rotation at the service's
/// send rate (about 20 Hz); the other copies show the pose of <see cref="interpolationDelay"/> seconds ago,
/// interpolated between the two snapshots around it, so a lost or late packet does not show. Past the newest
/// snapshot they carry on at the last velocity for at most <see cref="maxExtrapolation"/> seconds, then hold.
/// An object riding a parent (a lift, a swinging rope) also sends its pose relative to that parent: each client
/// moves its own copy of the parent by its own clock, so the copies are shown on their own client's parent rather
/// than where the owner's parent happened to be. Needs a <see cref="NetView"/> on the same object.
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

    private readonly List<Snapshot> _snapshots = [];
    private NetView? _view;
    private double _playback;
    private bool _playing;
    private Transform? _keyedParent;
    private int _parentKey;

    /// <summary>Snapshots held for interpolation (for tests and diagnostics).</summary>
    public int SnapshotCount => _snapshots.Count;

    void INetStateSync.WriteState(PacketWriter writer)
    {
        writer.WriteVector3(Transform.Position);
        writer.WriteQuaternion(Transform.Rotation);
        if (Transform.Parent is not null)
        {
            writer.WriteInt32(ParentKey());
            writer.WriteVector3(Transform.LocalPosition);
            writer.WriteQuaternion(Transform.LocalRotation);
        }
    }

    void INetStateSync.ReadState(ref PacketReader reader, double sentTime)
    {
        var world = ReadPose(ref reader);
        Pose? local = null;
        var parent = 0;
        if (reader.Remaining > 0)
        {
            parent = reader.ReadInt32();
            local = ReadPose(ref reader);
        }

        reader.EnsureEnd();
        if (_snapshots.Count > 0 && sentTime <= _snapshots[^1].Time)
        {
            return; // late or repeated: the newer one already told us more
        }

        _snapshots.Add(new Snapshot(sentTime, world, parent, local));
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
        // relative to the parent only when this copy rides the same one as the owner did in both snapshots used;
        // the call that parents a copy travels apart from the poses, so for a moment they may disagree
        var local = Transform.Parent is not null && SameParent(_snapshots[0])
            && (_snapshots.Count == 1 || SameParent(_snapshots[1]));
        var pose = Sample(local);
        if (local)
        {
            Transform.LocalPosition = pose.Position;
            Transform.LocalRotation = pose.Rotation;
        }
        else
        {
            Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
    }

    private bool SameParent(Snapshot snapshot) => snapshot.Local is not null && snapshot.Parent == ParentKey();

    private static Pose ReadPose(ref PacketReader reader)
    {
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        if (!RpcArguments.IsFinite(position) || !RpcArguments.IsFinite(rotation))
        {
            throw new ProtocolException("the pose holds NaN or infinity");
        }

        if (rotation.LengthSquared() < 1e-6f)
        {
            throw new ProtocolException("the rotation is not a rotation");
        }

        return new Pose(position, Quaternion.Normalize(rotation));
    }

    /// <summary>Names the parent alike on every client: a hash of its path in the scene, kept until the parent changes.</summary>
    private int ParentKey()
    {
        var parent = Transform.Parent;
        if (parent != _keyedParent)
        {
            _keyedParent = parent;
            _parentKey = parent is null ? 0 : Fnv(parent.Path);
        }

        return _parentKey;
    }

    private static int Fnv(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return unchecked((int)hash);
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

    private Pose Sample(bool local)
    {
        var a = _snapshots[0].Pose(local);
        if (_snapshots.Count == 1 || _playback <= _snapshots[0].Time)
        {
            return a;
        }

        var b = _snapshots[1].Pose(local);
        var (aTime, bTime) = (_snapshots[0].Time, _snapshots[1].Time);
        var teleport = Vector3.Distance(a.Position, b.Position) > teleportDistance;
        if (_playback <= bTime)
        {
            if (teleport)
            {
                return b;
            }

            var t = (float)((_playback - aTime) / (bTime - aTime));
            return new Pose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
        }

        // Past the newest snapshot: carry on at the last velocity for a while, then hold.
        if (teleport)
        {
            return b;
        }

        var ahead = (float)Math.Min(_playback - bTime, maxExtrapolation);
        var velocity = (b.Position - a.Position) / (float)(bTime - aTime);
        return b with { Position = b.Position + velocity * ahead };
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation);

    /// <summary>The world pose, and the pose relative to the parent named by <see cref="Parent"/> when there was one.</summary>
    private readonly record struct Snapshot(double Time, Pose World, int Parent, Pose? Local)
    {
        public Pose Pose(bool local) => local ? Local!.Value : World;
    }
}
