using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>Draws one frame into an off-screen target and saves it as PNG (independent of what the window shows).</summary>
internal static class Screenshot
{
    public static bool Take(GraphicsDevice device, GpuSink sink, int width, int height, string path)
    {
        try
        {
            using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            sink.DrawFrame(width, height);
            device.SetRenderTarget(null);
            var pixels = new Color[width * height];
            target.GetData(pixels);
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < pixels.Length; i++)
            {
                // The window is opaque: blending leaves alpha below 1 where sprites overlap the clear colour.
                rgba[i * 4] = pixels[i].R;
                rgba[i * 4 + 1] = pixels[i].G;
                rgba[i * 4 + 2] = pixels[i].B;
                rgba[i * 4 + 3] = 255;
            }
            Png.Write(path, width, height, rgba);
            Log.Info($"Screenshot written: {Path.GetFullPath(path)} ({width}x{height})");
            return true;
        }
        catch (Exception e)
        {
            device.SetRenderTarget(null);
            Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
