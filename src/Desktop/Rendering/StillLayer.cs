namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// A copy of the screen's colour and depth, taken part way through a frame (after the still meshes) and put back
/// in place of drawing them. The copy's depth has the window's own format (24-bit depth sharing its words with
/// the stencil), which a depth copy needs. Where any step fails, the copy is given up for good and every frame
/// is drawn in full.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    private uint _fbo, _colour, _depth;
    private int _width, _height;
    private bool _failed;

    /// <summary>False where the copy cannot be made; then the still meshes are drawn every frame.</summary>
    public bool Usable => Gl.Ready && !_failed;

    /// <summary>Copies the colour and depth drawn so far into target (0: the window); false when it could not (never again tried).</summary>
    public bool Keep(uint target, int width, int height)
    {
        if (!Usable || !Ensure(width, height)) return false;
        Gl.ClearErrors();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, target);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, _fbo);
        Gl.Blit(width, height, Gl.ColorBufferBit | Gl.DepthBufferBit);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, target);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, target);
        if (Gl.NoError()) return true;
        _failed = true;
        return false;
    }

    /// <summary>Puts the kept colour and depth on target (0: the window), whole, in place of clearing and drawing them.</summary>
    public void Show(uint target, int width, int height)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _fbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, target);
        Gl.Blit(width, height, Gl.ColorBufferBit | Gl.DepthBufferBit);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, target);
    }

    private bool Ensure(int width, int height)
    {
        if (_fbo != 0 && width == _width && height == _height) return true;
        Release();
        (_width, _height) = (width, height);
        if (Gl.CreateFramebuffer(width, height, out _fbo, out _colour, out _depth)) return true;
        _failed = true;
        return false;
    }

    private void Release()
    {
        if (_fbo != 0) Gl.DeleteFramebuffer(ref _fbo, ref _colour, ref _depth);
    }

    public void Dispose() => Release();
}
