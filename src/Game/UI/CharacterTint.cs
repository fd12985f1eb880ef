using Floodrun.Engine;
using Floodrun.Engine.Rendering;

namespace Floodrun.Game.UI;

/// <summary>
/// Colours a toy character from one field, so each copy of a character template can wear its own colour: the
/// torso and arms take <see cref="color"/>, the legs a darker shade of it. Runs in the creation step, before the
/// renderers make their materials.
/// </summary>
public sealed class CharacterTint : Component
{
    public Color color = Color.White;

    /// <summary>How far the legs go towards black, 0..1.</summary>
    public float legShade = 0.35f;

    private static readonly string[] Shirt = ["Body/Torso", "Body/ArmL/Limb", "Body/ArmR/Limb"];
    private static readonly string[] Trousers = ["Body/LegL/Limb", "Body/LegR/Limb"];

    protected override void Awake()
    {
        Paint(Shirt, color);
        Paint(Trousers, Color.Lerp(color, Color.Black, legShade));
    }

    private void Paint(string[] paths, Color paint)
    {
        foreach (var path in paths)
        {
            if (Transform.Find(path)?.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.color = paint;
            }
        }
    }
}
