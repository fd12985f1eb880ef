using Raylib_cs;

namespace Floodrun.Desktop.UI;

/// <summary>A generated picture: its texture and, for sliced drawing, the width of its fixed border in pixels.</summary>
internal readonly record struct Sprite(Texture2D Texture, int Border);
