namespace Floodrun.Engine.UI;

/// <summary>Children of this element are drawn, and hit by pointers, only inside its rectangle.</summary>
public sealed class RectMask : Behaviour;
