using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>What the host does with a frame, given how long what it shows has stayed the same.</summary>
internal enum FrameUse
{
    /// <summary>Draw it: it changed, or has not yet stood still long enough.</summary>
    Draw,

    /// <summary>Draw it and keep a copy: it has stood still, so the next frames can show the copy.</summary>
    DrawAndKeep,

    /// <summary>Show the kept copy: nothing changed since it was taken.</summary>
    Reuse,
}

/// <summary>
/// Keeps the finished frame of a screen that stands still (a menu: the apron behind it does not move) and shows
/// that copy while nothing changes. On the software renderer a copy costs a fraction of drawing the 3D view and
/// the panels again. A screen that moves every frame never takes a copy, so it pays only for the signature.
/// </summary>
internal sealed class FrameCache : IDisposable
{
    /// <summary>Frames that must come out the same before a copy is kept.</summary>
    public const int StillFrames = 3;

    private ulong _last;
    private int _same;
    private bool _kept;
    private uint _fbo, _texture;
    private int _width, _height;
    private bool _hasCopy;
    private bool _failed;
    private readonly bool _rowsTopFirst;

    /// <param name="rowsTopFirst">
    /// Keep the copy's rows top first, as the window's: shown into the window it can then be a plain memory copy
    /// (see <see cref="Show"/>).
    /// </param>
    public FrameCache(bool rowsTopFirst = false) => _rowsTopFirst = rowsTopFirst;

    /// <summary>Decides for a frame by its signature (which must include the window size).</summary>
    public FrameUse Next(ulong signature)
    {
        if (_failed) return FrameUse.Draw;
        if (signature != _last || _same == 0)
        {
            _last = signature;
            _same = 1;
            _kept = false;
            return FrameUse.Draw;
        }
        _same = Math.Min(_same + 1, StillFrames);
        if (_kept) return FrameUse.Reuse;
        if (_same < StillFrames) return FrameUse.Draw;
        // From here on the copy is taken as kept; a host whose copy failed says so with Forget.
        _kept = true;
        return FrameUse.DrawAndKeep;
    }

    /// <summary>Forgets the copy: the next frame is drawn whatever its signature.</summary>
    public void Forget()
    {
        _same = 0;
        _kept = false;
    }

    /// <summary>False where the copy cannot be made (no window yet, or a call missing); then every frame is drawn.</summary>
    public static bool Available => Gl.Ready;

    /// <summary>
    /// Copies what has been drawn this frame into target (0: the window; the 2D batch flushed first); false when
    /// it could not. Target stays bound.
    /// </summary>
    public bool Keep(int width, int height, uint target = 0)
    {
        if (!Gl.Ready || _failed) return false;
        if (!_hasCopy || _width != width || _height != height)
        {
            Release();
            _hasCopy = Gl.CreateCopyFramebuffer(width, height, _rowsTopFirst, out _fbo, out _texture);
            (_width, _height) = (width, height);
            // Without a copy to draw into, every frame is drawn; trying again each frame would only cost.
            if (!_hasCopy) return !(_failed = true);
        }
        R.Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, target);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, _fbo);
        Gl.Blit(width, height, Gl.ColorBufferBit);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, target);
        return true;
    }

    /// <summary>
    /// Puts the kept copy's colour on target (0: the window), in place of drawing it. Target stays bound. sampled: the
    /// copy is made by sampling even where it could be a memory copy (see <see cref="Gl.BlitSampled"/>).
    /// </summary>
    public void Show(int width, int height, uint target = 0, bool sampled = false)
    {
        R.Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _fbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, target);
        if (sampled) Gl.BlitSampled(width, height, Gl.ColorBufferBit);
        else Gl.Blit(width, height, Gl.ColorBufferBit);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, target);
    }

    private void Release()
    {
        if (_hasCopy) Gl.DeleteCopyFramebuffer(ref _fbo, ref _texture);
        _hasCopy = false;
    }

    public void Dispose() => Release();
}
