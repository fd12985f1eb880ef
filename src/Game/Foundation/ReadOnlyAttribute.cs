namespace Floodrun.Game.Foundation;

/// <summary>Marks a field that scene editors show but do not let the user change; nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute;
