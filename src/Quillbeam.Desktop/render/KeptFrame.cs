using System.Numerics;
using Raylib_cs;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// The last frame, kept in a colour-only render target the size of the window, so that a frame
/// which changes a small part (the turn ring's step, the clock's second) is drawn into it within
/// that part only and then copied to the window whole. After a swap the window's back buffer holds
/// nothing that can be relied on, so the kept copy is what makes a partial drawing possible. Worth it
/// on a software renderer, where every pixel drawn costs CPU time; 4 bytes a window pixel.
/// </summary>
internal sealed class KeptFrame : IDisposable
{
    private RenderTexture2D _target;
    private bool _loaded;

    public int Width => _loaded ? _target.Texture.Width : 0;
    public int Height => _loaded ? _target.Texture.Height : 0;

    /// <summary>Makes the target for a window of this size; true when it was made anew (it holds nothing yet).</summary>
    public bool Fit(int width, int height)
    {
        if (_loaded && Width == width && Height == height) return false;
        Unload();
        if (width <= 0 || height <= 0) return true;
        // No depth buffer: the scene is drawn in painter's order.
        var framebuffer = Rlgl.LoadFramebuffer();
        uint texture;
        unsafe
        {
            texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            return true;
        }
        _target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        _loaded = true;
        return true;
    }

    public bool Ready => _loaded;

    public void BeginDrawingInto() => Raylib.BeginTextureMode(_target);

    public void EndDrawingInto() => Raylib.EndTextureMode();

    /// <summary>Copies the kept frame to the window's back buffer, alpha and all (no blending).</summary>
    public void CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render target's rows run bottom-up: drawn with its height negated it stands upright.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (!_loaded) return;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Texture.Id);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
