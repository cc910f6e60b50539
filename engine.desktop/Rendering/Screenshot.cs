using Engine.Storage;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

public static class Screenshot
{
    /// <summary>
    /// Saves what the window shows as a PNG, made in memory and written whole (<see cref="SafeFile.Replace(string, ReadOnlySpan{byte})"/>):
    /// a link or a pipe in the file's place is refused, never written through or waited on. Call after drawing the
    /// frame, before EndDrawing.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static unsafe void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        // Quads still waiting in the batch are not on the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            var type = ".png"u8;
            byte* png;
            fixed (byte* typeText = type)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)typeText, &size);
            }
            if (png is null)
            {
                throw new IOException($"Cannot make the screenshot {full}.");
            }
            try
            {
                SafeFile.Replace(full, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
