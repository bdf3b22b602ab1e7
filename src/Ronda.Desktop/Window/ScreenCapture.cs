/*
 * Flushes raylib's pending draws, reads the screen into a native image, encodes that as PNG in
 * memory and returns the bytes as a managed array, releasing both native buffers even when
 * encoding fails.
 */
using Raylib_cs;

namespace Ronda.Desktop.Window;

/// <summary>Reads the frame being drawn back as PNG bytes.</summary>
public static unsafe class ScreenCapture
{
    public static byte[] Png()
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched belongs in the picture
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            var type = ".png\0"u8;
            fixed (byte* t = type)
            {
                var bytes = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
                if (bytes == null || size <= 0) throw new IOException("the window's picture could not be encoded as PNG");
                try
                {
                    // Copied while the native buffer is still allocated; the finally block frees
                    // it right after.
                    return new ReadOnlySpan<byte>(bytes, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(bytes);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
