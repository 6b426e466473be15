/*
 * Builds and owns the framebuffer and depth texture that hold the sun's depth picture. The
 * constructor is private, so instances come from TryCreate, which returns a map only when the
 * driver reports the framebuffer complete. Dispose releases both GL objects, and the GL context
 * must still exist then.
 */
using Arcburst.Platform.Core;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>A depth-only framebuffer the sun's view is drawn into; null when the driver refuses one.</summary>
internal sealed class ShadowMap : IDisposable
{
    public int Size { get; }
    public RenderTexture2D Target { get; }
    public uint DepthTexture => Target.Depth.Id;

    private ShadowMap(int size, RenderTexture2D target)
    {
        Size = size;
        Target = target;
    }

    public static ShadowMap? TryCreate(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Log.Warning("shadows are off: the driver gave no framebuffer for the shadow map");
            return null;
        }
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = depth != 0 && Rlgl.FramebufferComplete(fbo);
        // Unbound before the result is examined, so neither outcome leaves later drawing aimed at
        // this framebuffer.
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning("shadows are off: the shadow-map framebuffer is incomplete on this driver");
            // No ShadowMap owns these ids yet, so a failed attempt must release them here.
            if (depth != 0) Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        // Texture id 0 means no colour attachment; only Depth names a real texture.
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        return new ShadowMap(size, target);
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}
