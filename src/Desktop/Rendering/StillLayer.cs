using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// A copy of the screen's colour and depth, taken part way through a frame (after the still meshes) and put back
/// in place of drawing them. The copy's depth has the window's own format (24-bit depth sharing its words with
/// the stencil), which a depth copy needs. Where any step fails, the copy is given up for good and every frame
/// is drawn in full.
/// </summary>
internal sealed unsafe class StillLayer : IDisposable
{
    private const uint Renderbuffer = 0x8D41;
    private const uint ColorAttachment = 0x8CE0;
    private const uint DepthStencilAttachment = 0x821A;
    private const uint Rgba8 = 0x8058;
    private const uint Depth24Stencil8 = 0x88F0;
    private const uint FramebufferComplete = 0x8CD5;

    private sealed class Gl
    {
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Blit;
        public delegate* unmanaged<int, uint*, void> GenFramebuffers, GenRenderbuffers, DeleteFramebuffers, DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer;
        public delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<uint> GetError;
    }

    private static readonly Gl? Api = Find();

    private uint _fbo, _colour, _depth;
    private int _width, _height;
    private bool _failed;

    /// <summary>False where the copy cannot be made; then the still meshes are drawn every frame.</summary>
    public bool Usable => Api is not null && !_failed;

    /// <summary>Copies the screen's colour and depth as drawn so far; false when it could not (never again tried).</summary>
    public bool Keep(int width, int height)
    {
        if (!Usable || !Ensure(width, height)) return false;
        var gl = Api!;
        for (var i = 0; i < 8 && gl.GetError() != 0; i++) { }
        gl.BindFramebuffer(SystemGl.ReadFramebuffer, 0);
        gl.BindFramebuffer(SystemGl.DrawFramebuffer, _fbo);
        gl.Blit(0, 0, width, height, 0, 0, width, height, SystemGl.ColorBufferBit | SystemGl.DepthBufferBit, SystemGl.Nearest);
        gl.BindFramebuffer(SystemGl.DrawFramebuffer, 0);
        if (gl.GetError() == 0) return true;
        _failed = true;
        return false;
    }

    /// <summary>Puts the kept colour and depth on the screen, whole, in place of clearing and drawing them.</summary>
    public void Show(int width, int height)
    {
        var gl = Api!;
        R.Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(SystemGl.ReadFramebuffer, _fbo);
        gl.BindFramebuffer(SystemGl.DrawFramebuffer, 0);
        gl.Blit(0, 0, width, height, 0, 0, width, height, SystemGl.ColorBufferBit | SystemGl.DepthBufferBit, SystemGl.Nearest);
        gl.BindFramebuffer(SystemGl.ReadFramebuffer, 0);
    }

    private bool Ensure(int width, int height)
    {
        if (_fbo != 0 && width == _width && height == _height) return true;
        Release();
        var gl = Api!;
        uint id;
        gl.GenFramebuffers(1, &id);
        _fbo = id;
        gl.GenRenderbuffers(1, &id);
        _colour = id;
        gl.GenRenderbuffers(1, &id);
        _depth = id;
        gl.BindRenderbuffer(Renderbuffer, _colour);
        gl.RenderbufferStorage(Renderbuffer, Rgba8, width, height);
        gl.BindRenderbuffer(Renderbuffer, _depth);
        gl.RenderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        gl.BindRenderbuffer(Renderbuffer, 0);
        gl.BindFramebuffer(SystemGl.DrawFramebuffer, _fbo);
        gl.FramebufferRenderbuffer(SystemGl.DrawFramebuffer, ColorAttachment, Renderbuffer, _colour);
        gl.FramebufferRenderbuffer(SystemGl.DrawFramebuffer, DepthStencilAttachment, Renderbuffer, _depth);
        var complete = gl.CheckFramebufferStatus(SystemGl.DrawFramebuffer) == FramebufferComplete;
        gl.BindFramebuffer(SystemGl.DrawFramebuffer, 0);
        (_width, _height) = (width, height);
        if (complete) return true;
        Release();
        _failed = true;
        return false;
    }

    private void Release()
    {
        if (_fbo == 0) return;
        var gl = Api!;
        uint id = _fbo;
        gl.DeleteFramebuffers(1, &id);
        id = _colour;
        gl.DeleteRenderbuffers(1, &id);
        id = _depth;
        gl.DeleteRenderbuffers(1, &id);
        _fbo = _colour = _depth = 0;
    }

    private static Gl? Find()
    {
        static nint F(string fn) => SystemGl.Export(fn);
        nint blit = F("glBlitFramebuffer"), genF = F("glGenFramebuffers"), genR = F("glGenRenderbuffers"),
            delF = F("glDeleteFramebuffers"), delR = F("glDeleteRenderbuffers"), bindF = F("glBindFramebuffer"),
            bindR = F("glBindRenderbuffer"), storage = F("glRenderbufferStorage"), attach = F("glFramebufferRenderbuffer"),
            check = F("glCheckFramebufferStatus"), error = F("glGetError");
        if (blit == 0 || genF == 0 || genR == 0 || delF == 0 || delR == 0 || bindF == 0 || bindR == 0 || storage == 0
            || attach == 0 || check == 0 || error == 0) return null;
        return new Gl
        {
            Blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit,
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
        };
    }

    public void Dispose() => Release();
}
