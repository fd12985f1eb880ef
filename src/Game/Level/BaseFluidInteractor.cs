using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Physics;

namespace Floodrun.Game.Level;

/// <summary>
/// A rigid body that water acts on: it counts the fluid volumes it is inside, takes the water's drag while in any
/// of them, and runs <see cref="FluidUpdate"/> each physics step while it is.
/// </summary>
public class BaseFluidInteractor : Behaviour
{
    public Rigidbody? rb;
    public Collider? coll;

    /// <summary>The volume the forces use, in cubic metres.</summary>
    public float volume;

    /// <summary>When not 0, replaces the volume computed from the collider.</summary>
    public float customVolume;

    /// <summary>Velocity damping per unit volume.</summary>
    public float dampeningFactor = 0.1f;

    public float airDrag;
    public float airAngularDrag;

    /// <summary>Fluid volumes the body is inside.</summary>
    public int inFluidCount;

    /// <summary>The most recently entered fluid the body is still inside.</summary>
    public Fluid? fluid;

    /// <summary>Adds a smooth sideways push and turn, as on choppy water.</summary>
    public bool simulateWaterTurbulence;

    /// <summary>Scale of the turbulence vector.</summary>
    public float turbulenceStrength = 1f;

    /// <summary>Buoyancy scale.</summary>
    public float floatStrength = 2f;

    private readonly float[] _rndTimeOffset = new float[6];
    private readonly List<Fluid> _fluids = [];
    private float _waterDrag = 3f;
    private float _waterAngularDrag = 1f;
    private float _time;

    protected override void Awake()
    {
        for (var i = 0; i < _rndTimeOffset.Length; i++)
        {
            _rndTimeOffset[i] = GameRandom.Range(0f, 6f);
        }
    }

    /// <summary>First-frame set-up: finds the body, records its own drag and computes the volume once.</summary>
    protected override void Start()
    {
        coll ??= GetComponent<Collider>();
        rb ??= GetComponent<Rigidbody>();
        if (rb is not null)
        {
            airDrag = rb.drag;
            airAngularDrag = rb.angularDrag;
        }

        volume = customVolume != 0f ? customVolume : CalculateVolume();
    }

    protected override void Update()
    {
        if (customVolume != 0f)
        {
            volume = customVolume;
        }
    }

    protected override void FixedUpdate()
    {
        _time += Time.FixedDeltaTime * 0.25f;
        if (inFluidCount > 0)
        {
            FluidUpdate();
        }
    }

    /// <summary>The per-step response to the water; nothing here.</summary>
    public virtual void FluidUpdate()
    {
    }

    public void EnterFluid(Fluid enteredFluid)
    {
        _fluids.Add(enteredFluid);
        inFluidCount = _fluids.Count;
        TakeDragOf(enteredFluid);
    }

    /// <summary>
    /// Leaving a fluid falls back to the most recent one the body is still in, so the step always has a surface;
    /// a leave without an enter (a volume switched off twice) changes nothing, so the count never goes below 0.
    /// </summary>
    public void ExitFluid(Fluid fluidToExit)
    {
        var index = _fluids.LastIndexOf(fluidToExit);
        if (index < 0)
        {
            return;
        }

        _fluids.RemoveAt(index);
        inFluidCount = _fluids.Count;
        if (_fluids.Count > 0)
        {
            TakeDragOf(_fluids[^1]);
            return;
        }

        fluid = null;
        if (rb is not null)
        {
            rb.drag = airDrag;
            rb.angularDrag = airAngularDrag;
        }
    }

    /// <summary>The collider's world axis-aligned box, size x × y × z.</summary>
    public float CalculateVolume()
    {
        if (coll is null)
        {
            return 0f;
        }

        var size = coll.Bounds.Size;
        return size.X * size.Y * size.Z;
    }

    /// <summary>The current noise vector: horizontal, each part about ±<see cref="turbulenceStrength"/>.</summary>
    public Vector3 GenerateTurbulence()
    {
        var p = MathUtil.PerlinNoise(_time + _rndTimeOffset[0], _time + _rndTimeOffset[1]);
        var q = MathUtil.PerlinNoise(_time + _rndTimeOffset[4], _time + _rndTimeOffset[5]);
        return new Vector3(2f * p - 1f, 0f, 2f * q - 1f) * turbulenceStrength;
    }

    private void TakeDragOf(Fluid current)
    {
        fluid = current;
        _waterDrag = current.drag;
        _waterAngularDrag = current.angularDrag;
        if (rb is not null)
        {
            rb.drag = _waterDrag;
            rb.angularDrag = _waterAngularDrag;
        }
    }
}
