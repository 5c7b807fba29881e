using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Stencil masks: every target (the frame included) has a depth-stencil attachment of its own; a mask's
/// shape counts its level up (or down again) where the enclosing masks marked, and graphics beneath it
/// draw only where the stencil holds their level. raylib batches draws, so each change of state flushes.
/// </summary>
public sealed partial class WindowBackend
{
    private int _maskLevel;

    /// <summary>A render texture with a colour texture and a depth-stencil renderbuffer.</summary>
    private static unsafe RenderTexture2D LoadStencilTarget(int width, int height)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        rt.Texture = new Raylib_cs.Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(rt.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(rt.Id); // attaching the colour texture unbound it
        uint rb;
        GlNative.glGenRenderbuffers(1, &rb);
        GlNative.glBindRenderbuffer(GlNative.Renderbuffer, rb);
        GlNative.glRenderbufferStorage(GlNative.Renderbuffer, GlNative.Depth24Stencil8, width, height);
        GlNative.glFramebufferRenderbuffer(GlNative.Framebuffer, GlNative.DepthStencilAttachment, GlNative.Renderbuffer, rb);
        GlNative.glBindRenderbuffer(GlNative.Renderbuffer, 0);
        rt.Depth = new Raylib_cs.Texture2D { Id = rb, Width = width, Height = height };
        if (!Rlgl.FramebufferComplete(rt.Id)) EngineConsole.LogWarning($"The {width}x{height} render target is incomplete; masks drawn into it may not clip.");
        Rlgl.DisableFramebuffer();
        return rt;
    }

    /// <summary>Clears the current target's stencil and leaves the stencil test off.</summary>
    private void ResetStencil()
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.glStencilMask(0xFF);
        GlNative.glClear(GlNative.StencilBufferBit);
        GlNative.glDisable(GlNative.StencilTest);
        GlNative.glColorMask(1, 1, 1, 1);
        _maskLevel = 0;
    }

    public void BeginMaskShape(int level, bool visible, bool remove)
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.glEnable(GlNative.StencilTest);
        GlNative.glStencilMask(0xFF);
        GlNative.glStencilFunc(GlNative.Equal, remove ? level : level - 1, 0xFF);
        GlNative.glStencilOp(GlNative.Keep, GlNative.Keep, remove ? GlNative.Decr : GlNative.Incr);
        byte c = visible ? (byte)1 : (byte)0;
        GlNative.glColorMask(c, c, c, c);
    }

    public void UseMaskLevel(int level)
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.glColorMask(1, 1, 1, 1);
        GlNative.glStencilMask(0);
        _maskLevel = Math.Max(0, level);
        if (_maskLevel == 0) { GlNative.glDisable(GlNative.StencilTest); GlNative.glStencilMask(0xFF); return; }
        GlNative.glEnable(GlNative.StencilTest);
        GlNative.glStencilFunc(GlNative.Equal, _maskLevel, 0xFF);
        GlNative.glStencilOp(GlNative.Keep, GlNative.Keep, GlNative.Keep);
    }
}
