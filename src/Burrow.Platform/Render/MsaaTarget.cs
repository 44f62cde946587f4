using System.Runtime.InteropServices;
using Burrow.Engine;
using Raylib_cs;

namespace Burrow.Platform;

/// <summary>
/// An off-screen multisampled colour and depth target for the 3D pass. The window itself opens
/// without multisampling, so anti-aliasing can be switched on and off from one frame to the next:
/// with it, the board is drawn here and resolved into the window; without it, straight into the
/// window. The target follows the framebuffer's size. When the driver offers no multisampled
/// renderbuffers, <see cref="Begin"/> says no and the board is drawn without anti-aliasing.
/// </summary>
internal sealed unsafe class MsaaTarget : IDisposable
{
    const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    const int GL_RENDERBUFFER = 0x8D41, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00;
    const int GL_RGBA8 = 0x8058, GL_DEPTH_COMPONENT24 = 0x81A6, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    const int GL_MAX_SAMPLES = 0x8D57, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;

    readonly delegate* unmanaged<int, uint*, void> genRenderbuffers;
    readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    readonly delegate* unmanaged<int, uint, void> bindRenderbuffer;
    readonly delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    readonly delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    readonly delegate* unmanaged<int, int> checkFramebufferStatus;
    readonly delegate* unmanaged<int, int*, void> getIntegerv;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;

    uint framebuffer, color, depth;
    int width, height;
    bool failed;

    /// <summary>Samples per pixel (4, or fewer where the driver allows fewer); 0 when unavailable.</summary>
    public int Samples { get; }

    public MsaaTarget(int samples = 4)
    {
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Gl("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Gl("glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Gl("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Gl("glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Gl("glFramebufferRenderbuffer");
        checkFramebufferStatus = (delegate* unmanaged<int, int>)Gl("glCheckFramebufferStatus");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Gl("glGetIntegerv");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Gl("glBlitFramebuffer");
        if (blitFramebuffer == null || genRenderbuffers == null || deleteRenderbuffers == null || bindRenderbuffer == null || renderbufferStorageMultisample == null
            || framebufferRenderbuffer == null || checkFramebufferStatus == null || getIntegerv == null)
        {
            Log.Warning("multisampled render targets are not available: the board is drawn without anti-aliasing");
            return;
        }
        int max = 0;
        getIntegerv(GL_MAX_SAMPLES, &max);
        Samples = Math.Clamp(max, 0, samples);
        if (Samples < 2)
        {
            Log.Warning($"the driver offers {max} samples per pixel: the board is drawn without anti-aliasing");
            Samples = 0;
        }
    }

    /// <summary>
    /// Binds the target at the given framebuffer size (making or remaking it as needed); false when
    /// there is none, and the caller draws into the window directly.
    /// </summary>
    public bool Begin(int w, int h)
    {
        if (Samples == 0 || failed || w <= 0 || h <= 0) return false;
        if (framebuffer == 0 || w != width || h != height)
        {
            Release();
            if (!Create(w, h))
            {
                failed = true;
                Release();
                Log.Warning($"the multisampled target could not be made at {w}x{h}: the board is drawn without anti-aliasing");
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        return true;
    }

    /// <summary>Resolves what was drawn into the window's framebuffer and binds the window again.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, framebuffer);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    bool Create(int w, int h)
    {
        width = w;
        height = h;
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return false;
        uint id;
        genRenderbuffers(1, &id);
        color = id;
        genRenderbuffers(1, &id);
        depth = id;
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, framebuffer);
        bindRenderbuffer(GL_RENDERBUFFER, color);
        renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_RGBA8, w, h);
        framebufferRenderbuffer((int)GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
        bindRenderbuffer(GL_RENDERBUFFER, depth);
        renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_DEPTH_COMPONENT24, w, h);
        framebufferRenderbuffer((int)GL_FRAMEBUFFER, GL_DEPTH_ATTACHMENT, GL_RENDERBUFFER, depth);
        bindRenderbuffer(GL_RENDERBUFFER, 0);
        bool complete = checkFramebufferStatus((int)GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        if (complete) Log.Info($"anti-aliasing target {w}x{h} with {Samples} samples per pixel");
        return complete;
    }

    void Release()
    {
        if (color != 0) { uint id = color; deleteRenderbuffers(1, &id); color = 0; }
        if (depth != 0) { uint id = depth; deleteRenderbuffers(1, &id); depth = 0; }
        if (framebuffer != 0) { Rlgl.UnloadFramebuffer(framebuffer); framebuffer = 0; }
    }

    public void Dispose() => Release();

    // ---- GL entry points, looked up through GLX (X11 windows) or else EGL; Linux only ----

    static IntPtr glLibrary, eglLibrary;
    static delegate* unmanaged<byte*, IntPtr> glxGetProcAddress;
    static delegate* unmanaged<byte*, IntPtr> eglGetProcAddress;
    static bool loaderTried;

    static IntPtr Gl(string name)
    {
        if (!loaderTried)
        {
            loaderTried = true;
            if (NativeLibrary.TryLoad("libGL.so.1", out glLibrary)
                && NativeLibrary.TryGetExport(glLibrary, "glXGetProcAddressARB", out var gpa))
                glxGetProcAddress = (delegate* unmanaged<byte*, IntPtr>)gpa;
            if (NativeLibrary.TryLoad("libEGL.so.1", out eglLibrary)
                && NativeLibrary.TryGetExport(eglLibrary, "eglGetProcAddress", out var epa))
                eglGetProcAddress = (delegate* unmanaged<byte*, IntPtr>)epa;
        }
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            IntPtr f = glxGetProcAddress != null ? glxGetProcAddress(p) : IntPtr.Zero;
            if (f == IntPtr.Zero && eglGetProcAddress != null) f = eglGetProcAddress(p);
            if (f == IntPtr.Zero && glLibrary != IntPtr.Zero && NativeLibrary.TryGetExport(glLibrary, name, out var direct)) f = direct;
            return f;
        }
    }
}
