using System.Runtime.InteropServices;

namespace Ironvale.Engine.Raylib;

/// <summary>
/// Puts a rectangle of the window's back buffer on screen without a swap, where the GL offers that (Mesa's GLX copy
/// of a sub-buffer, on X11). A back buffer that is never swapped keeps its picture from frame to frame, so a frame that
/// changed in part is drawn again only there, straight into it, and only that part is copied out: no target to keep
/// the picture in, and no copy of the whole window from it each frame.
/// </summary>
internal sealed unsafe class SubBufferPresenter
{
    readonly nint display, drawable;
    readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copySubBuffer;

    SubBufferPresenter(nint display, nint drawable, delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copy)
    {
        this.display = display;
        this.drawable = drawable;
        copySubBuffer = copy;
    }

    /// <summary>
    /// The presenter for the current GL context's window, or null when the GL has no such copy (not X11, or not Mesa).
    /// </summary>
    public static SubBufferPresenter? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var getDisplay = (delegate* unmanaged[Cdecl]<nint>)RaylibBackend.GlFunction("glXGetCurrentDisplay");
        var getDrawable = (delegate* unmanaged[Cdecl]<nint>)RaylibBackend.GlFunction("glXGetCurrentDrawable");
        var getContext = (delegate* unmanaged[Cdecl]<nint>)RaylibBackend.GlFunction("glXGetCurrentContext");
        var queryContext = (delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)RaylibBackend.GlFunction("glXQueryContext");
        var extensions = (delegate* unmanaged[Cdecl]<nint, int, byte*>)RaylibBackend.GlFunction("glXQueryExtensionsString");
        var getProc = (delegate* unmanaged[Cdecl]<byte*, void*>)RaylibBackend.GlFunction("glXGetProcAddressARB");
        if (getDisplay == null || getDrawable == null || getContext == null || queryContext == null || extensions == null || getProc == null)
            return null;
        nint display = getDisplay(), drawable = getDrawable(), context = getContext();
        if (display == 0 || drawable == 0 || context == 0) return null;
        const int GlxScreen = 0x800C;
        int screen = 0;
        if (queryContext(display, context, GlxScreen, &screen) != 0) return null;
        var names = Marshal.PtrToStringAnsi((nint)extensions(display, screen)) ?? "";
        if (!names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
        void* copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = getProc(name);
        if (copy == null) return null;
        return new SubBufferPresenter(display, drawable, (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copy);
    }

    /// <summary>Copies the rectangle (window pixels, from the bottom left) of the back buffer to the window.</summary>
    public void Present(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0) copySubBuffer(display, drawable, x, y, width, height);
    }
}
