using Floodrun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.Host;

/// <summary>Saves the frame being drawn. Call after everything is drawn and before EndDrawing.</summary>
internal static class ScreenCapture
{
    /// <returns>false (with an error line) when the file could not be written</returns>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the screenshot to {0}: {1}", full, e.Message);
            return false;
        }

        // 2D drawing waits in raylib's batch until EndDrawing: flush it so the picture has the UI
        Rlgl.DrawRenderBatchActive();
        // TakeScreenshot would keep only the file name and write into the start-up folder
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, full))
            {
                Log.Error("Could not write the screenshot to {0}", full);
                return false;
            }
        }
        finally
        {
            UnloadImage(image);
        }

        Log.Info("Saved the screenshot to {0}", full);
        return true;
    }
}
