namespace Floodrun.Engine.UI;

/// <summary>A stretch of label text in one colour; <paramref name="Color"/> null means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);
