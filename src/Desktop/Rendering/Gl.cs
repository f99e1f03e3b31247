using System.Runtime.InteropServices;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Every OpenGL call the renderer makes beyond what Raylib-cs binds, in one place and all from raylib's own
/// library, which ships for every system the game is built for: rlgl's framebuffer blit, and for what rlgl has
/// no call for (a clear that includes the stencil, depth-and-stencil renderbuffers, a texture in the window's pixel order, the error flag) the entry
/// points raylib's OpenGL loader filled in when the window opened. Before a window exists, or where an entry
/// point is missing, <see cref="Ready"/> is false and callers draw every frame in full.
/// </summary>
internal static unsafe class Gl
{
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    public const uint StencilBufferBit = 0x0400;
    public const uint Renderbuffer = 0x8D41;
    public const uint ColorAttachment = 0x8CE0;
    public const uint DepthStencilAttachment = 0x821A;
    public const uint Rgba8 = 0x8058;
    public const uint Depth24Stencil8 = 0x88F0;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint TextureMinFilter = 0x2801;
    private const uint TextureMagFilter = 0x2800;
    private const int Nearest = 0x2600;
    private const uint Framebuffer = 0x8D40;
    private const uint FramebufferFlipYMesa = 0x8BBB;

    // rlgl's blit always filters by nearest pixel, which is what a copy of the same size wants. Raylib-cs 7.0.2
    // binds it without parameters, so it is declared here against the same library.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void RlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight,
        int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private sealed class Api
    {
        public delegate* unmanaged<uint, void> Clear;
        public delegate* unmanaged<int, uint*, void> GenFramebuffers, GenRenderbuffers, DeleteFramebuffers, DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer;
        public delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
        public delegate* unmanaged<void> Finish, Flush;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<uint> GetError;
        public delegate* unmanaged<int, uint*, void> GenTextures, DeleteTextures;
        public delegate* unmanaged<uint, uint, void> BindTexture;
        public delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
        public delegate* unmanaged<uint, uint, int, void> TexParameteri;
        // Optional: missing before OpenGL 4.3.
        public delegate* unmanaged<uint, uint, int, void> FramebufferParameteri;
    }

    // Found once the loader has filled its table (after the window opened); a miss before that is not kept.
    private static Api? s_api;

    // The loader ran but some call is missing: not looked up again for this window.
    private static bool s_incomplete;

    /// <summary>True once a window's OpenGL context is up and every call here has an entry point.</summary>
    public static bool Ready => !s_incomplete && (s_api ??= Find()) is not null;

    private static Api Calls => s_api ?? throw new InvalidOperationException("OpenGL is not ready");

    /// <summary>
    /// The window closed: its entry points go with it (the window library unloads the system's OpenGL library, and a
    /// window opened later in the same process may find it elsewhere in memory).
    /// </summary>
    public static void Forget()
    {
        s_api = null;
        s_incomplete = false;
    }

    /// <summary>Copies the same-sized rectangle from the bound read framebuffer to the bound draw framebuffer.</summary>
    public static void Blit(int width, int height, uint mask) =>
        RlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, (int)mask);

    /// <summary>
    /// As <see cref="Blit"/>, always made by sampling: within a scissor box round the whole of it, which leaves every
    /// pixel as it is but keeps the driver from a plain memory copy. That copy runs on the calling thread alone; the
    /// sampling on all of the software renderer's threads, which on an idle machine is quicker.
    /// </summary>
    public static void BlitSampled(int width, int height, uint mask)
    {
        R.Rlgl.EnableScissorTest();
        R.Rlgl.Scissor(0, 0, width, height);
        RlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, (int)mask);
        R.Rlgl.DisableScissorTest();
    }

    public static void BindFramebuffer(uint target, uint id) => Calls.BindFramebuffer(target, id);

    public static void Clear(uint mask) => Calls.Clear(mask);

    /// <summary>Clears the error flags; true when none was set.</summary>
    public static bool ClearErrors()
    {
        var none = true;
        for (var i = 0; i < 8 && Calls.GetError() != 0; i++) none = false;
        return none;
    }

    public static bool NoError() => Calls.GetError() == 0;

    /// <summary>Waits until everything sent so far has been drawn.</summary>
    public static void Finish() => Calls.Finish();

    /// <summary>
    /// Hands what was sent so far to the drawing threads without waiting: the software renderer sorts triangles
    /// into tiles on this thread and only starts filling them at a flush or the present.
    /// </summary>
    public static void Flush() => Calls.Flush();

    /// <summary>
    /// A framebuffer with a colour renderbuffer and a depth-and-stencil one of the window's format (so depth can be
    /// copied to and from the window), of the given size; false when incomplete (nothing is left behind).
    /// </summary>
    public static bool CreateFramebuffer(int width, int height, out uint fbo, out uint colour, out uint depth)
    {
        var gl = Calls;
        uint id;
        gl.GenRenderbuffers(1, &id);
        colour = id;
        gl.BindRenderbuffer(Renderbuffer, colour);
        gl.RenderbufferStorage(Renderbuffer, Rgba8, width, height);
        gl.BindRenderbuffer(Renderbuffer, 0);
        if (Attach(width, height, colour, texture: false, out fbo, out depth)) return true;
        DeleteFramebuffer(ref fbo, ref colour, ref depth);
        return false;
    }

    /// <summary>
    /// A framebuffer of colour alone, for copies of the window's picture: its texture is asked for with its pixels
    /// in the order blue, green, red, alpha, the order of the window's own pixels on the software renderer; with
    /// rowsTopFirst, and where the driver offers it, its rows are kept top first as the window's are. A copy of the
    /// same size between it and the window can then be a plain memory copy instead of a pass that samples a texture
    /// (where the order differs, the copy is made by sampling). False when incomplete (nothing is left behind).
    /// </summary>
    public static bool CreateCopyFramebuffer(int width, int height, bool rowsTopFirst, out uint fbo, out uint texture)
    {
        var gl = Calls;
        uint id;
        gl.GenTextures(1, &id);
        texture = id;
        gl.BindTexture(Texture2D, texture);
        // An unsized format with the data's order given: the driver keeps the texture in that order.
        gl.TexImage2D(Texture2D, 0, (int)Rgba, width, height, 0, Bgra, UnsignedByte, null);
        gl.TexParameteri(Texture2D, TextureMinFilter, Nearest);
        gl.TexParameteri(Texture2D, TextureMagFilter, Nearest);
        gl.BindTexture(Texture2D, 0);
        gl.GenFramebuffers(1, &id);
        fbo = id;
        gl.BindFramebuffer(DrawFramebuffer, fbo);
        gl.FramebufferTexture2D(DrawFramebuffer, ColorAttachment, Texture2D, texture, 0);
        // A copy that turns the rows over is made by sampling. Where the driver cannot keep them top first, the copy
        // turns them over both ways, and what comes back is the same.
        if (rowsTopFirst && gl.FramebufferParameteri != null)
        {
            ClearErrors();
            gl.FramebufferParameteri(Framebuffer, FramebufferFlipYMesa, 1);
            ClearErrors();
        }
        var complete = gl.CheckFramebufferStatus(DrawFramebuffer) == FramebufferComplete;
        gl.BindFramebuffer(DrawFramebuffer, 0);
        if (complete) return true;
        DeleteCopyFramebuffer(ref fbo, ref texture);
        return false;
    }

    public static void DeleteCopyFramebuffer(ref uint fbo, ref uint texture)
    {
        var gl = Calls;
        uint id = fbo;
        if (id != 0) gl.DeleteFramebuffers(1, &id);
        id = texture;
        if (id != 0) gl.DeleteTextures(1, &id);
        fbo = texture = 0;
    }

    /// <summary>As <see cref="CreateFramebuffer"/>, drawing its colour into the given texture (which stays the caller's).</summary>
    public static bool CreateTextureFramebuffer(int width, int height, uint texture, out uint fbo, out uint depth)
    {
        if (Attach(width, height, texture, texture: true, out fbo, out depth)) return true;
        uint none = 0;
        DeleteFramebuffer(ref fbo, ref none, ref depth);
        return false;
    }

    private static bool Attach(int width, int height, uint colour, bool texture, out uint fbo, out uint depth)
    {
        var gl = Calls;
        uint id;
        gl.GenFramebuffers(1, &id);
        fbo = id;
        gl.GenRenderbuffers(1, &id);
        depth = id;
        gl.BindRenderbuffer(Renderbuffer, depth);
        gl.RenderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        gl.BindRenderbuffer(Renderbuffer, 0);
        gl.BindFramebuffer(DrawFramebuffer, fbo);
        if (texture) gl.FramebufferTexture2D(DrawFramebuffer, ColorAttachment, Texture2D, colour, 0);
        else gl.FramebufferRenderbuffer(DrawFramebuffer, ColorAttachment, Renderbuffer, colour);
        gl.FramebufferRenderbuffer(DrawFramebuffer, DepthStencilAttachment, Renderbuffer, depth);
        var complete = gl.CheckFramebufferStatus(DrawFramebuffer) == FramebufferComplete;
        gl.BindFramebuffer(DrawFramebuffer, 0);
        return complete;
    }

    public static void DeleteFramebuffer(ref uint fbo, ref uint colour, ref uint depth)
    {
        var gl = Calls;
        uint id = fbo;
        if (id != 0) gl.DeleteFramebuffers(1, &id);
        id = colour;
        if (id != 0) gl.DeleteRenderbuffers(1, &id);
        id = depth;
        if (id != 0) gl.DeleteRenderbuffers(1, &id);
        fbo = colour = depth = 0;
    }

    private static Api? Find()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(R.Raylib).Assembly, null, out var lib)) return null;
        // The loader keeps one pointer per call in an exported variable named after it.
        nint F(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        // Before the window opens the loader has filled nothing in; that is asked again later.
        if (F("glClear") == 0) return null;
        s_incomplete = true;
        if (!NativeLibrary.TryGetExport(lib, "rlBlitFramebuffer", out _) || F("glBlitFramebuffer") == 0) return null;
        nint clear = F("glClear"), genF = F("glGenFramebuffers"), genR = F("glGenRenderbuffers"),
            delF = F("glDeleteFramebuffers"), delR = F("glDeleteRenderbuffers"), bindF = F("glBindFramebuffer"),
            bindR = F("glBindRenderbuffer"), storage = F("glRenderbufferStorage"), attach = F("glFramebufferRenderbuffer"),
            check = F("glCheckFramebufferStatus"), error = F("glGetError"), attachTexture = F("glFramebufferTexture2D"),
            finish = F("glFinish"), flush = F("glFlush"), genT = F("glGenTextures"), delT = F("glDeleteTextures"),
            bindT = F("glBindTexture"), image = F("glTexImage2D"), parameter = F("glTexParameteri");
        if (clear == 0 || genF == 0 || genR == 0 || delF == 0 || delR == 0 || bindF == 0 || bindR == 0 || storage == 0
            || attach == 0 || check == 0 || error == 0 || attachTexture == 0 || finish == 0 || flush == 0
            || genT == 0 || delT == 0 || bindT == 0 || image == 0 || parameter == 0) return null;
        s_incomplete = false;
        return new Api
        {
            Clear = (delegate* unmanaged<uint, void>)clear,
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)genF,
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)genR,
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)delF,
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delR,
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)bindF,
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bindR,
            RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)storage,
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)attach,
            CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)check,
            GetError = (delegate* unmanaged<uint>)error,
            FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)attachTexture,
            Finish = (delegate* unmanaged<void>)finish,
            Flush = (delegate* unmanaged<void>)flush,
            GenTextures = (delegate* unmanaged<int, uint*, void>)genT,
            DeleteTextures = (delegate* unmanaged<int, uint*, void>)delT,
            BindTexture = (delegate* unmanaged<uint, uint, void>)bindT,
            TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image,
            TexParameteri = (delegate* unmanaged<uint, uint, int, void>)parameter,
            FramebufferParameteri = (delegate* unmanaged<uint, uint, int, void>)F("glFramebufferParameteri"),
        };
    }
}
