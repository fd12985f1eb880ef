namespace Floodrun.Engine.Content;

/// <summary>
/// Lets scene data set one field of this component on the object itself: with <c>[ContentShorthand("netViewId",
/// "viewId")]</c>, <c>"netViewId": 11</c> on an object stands for this component (added when the object has none)
/// with "viewId" set to 11. Read from the component types of the assemblies the content knows.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentShorthandAttribute(string key, string field) : Attribute
{
    /// <summary>The object key in scene data.</summary>
    public string Key { get; } = key;

    /// <summary>The component's field (or property, by its data name) the key sets.</summary>
    public string Field { get; } = field;
}
