using System.Text.Json;

namespace Floodrun.Engine.Content;

/// <summary>One component of an <see cref="ObjectNode"/>: its type and the field values written for it.</summary>
internal sealed class ComponentNode
{
    public required string TypeName { get; init; }
    public required Type? Type { get; init; }
    public required ContentOrigin Origin { get; init; }
    public bool Enabled { get; set; } = true;

    /// <summary>The checked field values, filled once the whole tree has been read.</summary>
    public List<(DataMember Member, ValueFactory Value)> Bindings { get; } = [];

    /// <summary>Field values in the order written; an override replaces the value of the same name.</summary>
    public List<FieldValue> Fields { get; } = [];

    public void SetField(FieldValue value)
    {
        var index = Fields.FindIndex(f => f.Name == value.Name);
        if (index >= 0)
        {
            Fields[index] = value;
        }
        else
        {
            Fields.Add(value);
        }
    }

}

/// <summary>A field value as written, with where it was written and the scope its object paths resolve in.</summary>
internal sealed record FieldValue(string Name, JsonElement Json, ContentOrigin Origin, ContentScope Scope);
