/*
 * Serves the content tests as the component that JSON fields are bound into and read back from.
 * Member names double as JSON keys and appear in the expected error messages, so renaming one
 * breaks the tests' data.
 */
using System.Numerics;
using Floodrun.Engine.Content;

namespace Floodrun.Engine.Tests.Content;

/// <summary>A component with a field of every kind scene data can set.</summary>
public sealed class Gadget : Behaviour
{
    public int count;
    public byte level;
    public float speed;
    public double ratio;
    public long big;
    public bool on;
    public string label = "";
    public GadgetMode mode;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public int[] numbers = [];
    public List<string> words = [];
    public GadgetSetting setting = new();
    public GadgetSetting[] settings = [];
    public SceneObject? target;
    public Transform? targetTransform;
    public Lamp? lamp;
    public List<Lamp> lamps = [];
    public TemplateRef? spawn;
    public SceneEvent onUsed = new();
    /// <summary>
    /// Data naming this field must be refused as read-only.
    /// </summary>
    public readonly int fixedValue;
    /// <summary>
    /// Accepts only null from data; another value is reported as a problem.
    /// </summary>
    public Action? callback;

    /// <summary>
    /// Can be set from data thanks to its public setter, unlike LampInAwake with its private one.
    /// </summary>
    public float Power { get; set; }

    /// <summary>The lamp reference as the creation step saw it.</summary>
    public Lamp? LampInAwake { get; private set; }

    /// <summary>
    /// Runs on activation, so the copy stays null while the object has never been active.
    /// </summary>
    protected internal override void Awake() => LampInAwake = lamp;
}
