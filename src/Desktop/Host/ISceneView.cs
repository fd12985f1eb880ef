using Floodrun.Engine;
using Raylib_cs;

namespace Floodrun.Desktop.Host;

/// <summary>Draws the world of one frame (inside BeginDrawing) and returns the camera it used.</summary>
internal interface ISceneView : IDisposable
{
    Camera3D Draw(EngineRuntime runtime, int width, int height);
}
