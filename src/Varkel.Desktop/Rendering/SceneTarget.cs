/*
 * Makes a framebuffer with two attached textures in the constructor, hands them out as raylib
 * structs built from the stored ids on each read, and frees them in Dispose, after which structs
 * taken earlier must not be used.
 */
using Raylib_cs;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// An off-screen picture with a colour texture and a depth texture, so a later full-screen pass
/// can read both the game camera's colours and how far away each pixel is.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    public SceneTarget(int width, int height)
    {
        this.width = width;
        this.height = height;
        framebuffer = Rlgl.LoadFramebuffer();
        // Null pixels only reserve storage, so the contents are undefined until the first clear or
        // draw.
        colorId = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        // False asks for a texture instead of a renderbuffer, which a shader could not sample.
        depthId = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, colorId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        complete = Rlgl.FramebufferComplete(framebuffer);
        // Binds the default framebuffer, so constructing this while another target is being drawn
        // into would end that target's binding.
        Rlgl.DisableFramebuffer();
    }

    public int width { get; }

    public int height { get; }

    public uint framebuffer { get; }

    public uint colorId { get; }

    public uint depthId { get; }

    /// <summary>
    /// An incomplete framebuffer does not throw in the constructor; it only shows here.
    /// </summary>
    public bool complete { get; }

    public RenderTexture2D renderTexture => new()
    {
        Id = framebuffer,
        Texture = color,
        Depth = depth,
    };

    public Texture2D color => new() { Id = colorId, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Texture2D depth => new() { Id = depthId, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(colorId);
        Rlgl.UnloadTexture(depthId);
    }
}
