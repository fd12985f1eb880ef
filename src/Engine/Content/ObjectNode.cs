/*
 * Describes one object and, through Children, its subtree; JsonScenePlan.Create only reads it, so
 * one tree can serve many builds.
 */
using System.Numerics;

namespace Floodrun.Engine.Content;

/// <summary>One scene object as read from data, with template instances already expanded.</summary>
internal sealed class ObjectNode
{
    public required string Name { get; set; }
    public required ContentOrigin Origin { get; init; }
    public string Tag { get; set; } = SceneObject.Untagged;
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public bool DontDestroyOnLoad { get; set; }
    public Vector3 Position { get; set; }
    /// <summary>
    /// A default Quaternion is all zeros, which is not a rotation, so identity must be set
    /// explicitly.
    /// </summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentNode> Components { get; } = [];
    public List<ObjectNode> Children { get; } = [];
}
