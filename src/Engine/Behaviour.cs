using System.Collections;

namespace Floodrun.Engine;

/// <summary>
/// A component that can be enabled and takes part in the frame. Steps, in frame order:
/// <see cref="Start"/> before its first fixed step or frame, <see cref="FixedUpdate"/> per 50 Hz step,
/// <see cref="Update"/> per frame, timed routines, <see cref="LateUpdate"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    /// <summary>Enabling calls <see cref="OnEnable"/> (and disabling <see cref="OnDisable"/>) when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed || !SceneObject.ActiveInHierarchy || !Awoken)
            {
                return;
            }

            if (value)
            {
                Runtime.EnableBehaviour(this);
            }
            else
            {
                Runtime.DisableBehaviour(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Started { get; set; }
    internal bool IsLive { get; set; }
    internal BehaviourSteps Steps { get; set; }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Physics: another collider entered one of this object's triggers, or this object entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Physics.Collision collision)
    {
    }

    /// <summary>
    /// Starts a timed routine: it runs to its first wait inside this call. Yield <c>null</c> for one frame,
    /// a <see cref="WaitForSeconds"/> for scaled game seconds, a <see cref="WaitUntil"/>, another routine or
    /// an <see cref="IEnumerator"/> to run nested. Deactivating this object ends it.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning("{0} Coroutine couldn't be started because the object is inactive", this);
            handle.Finish();
            return handle;
        }

        (_routines ??= []).Add(handle);
        Runtime.Routines.Add(handle);
        handle.Advance(Runtime.Time.TimeAsDouble, Runtime.Time.FrameCount, isFirst: true);
        return handle;
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this)
        {
            return;
        }

        routine.Finish();
        _routines?.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        if (_routines is null)
        {
            return;
        }

        foreach (var r in _routines)
        {
            r.Finish();
        }

        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);
}
