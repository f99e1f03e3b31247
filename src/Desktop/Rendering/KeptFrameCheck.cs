using System.Globalization;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// With --check-kept-frames: every frame made from a kept picture (the whole frame's copy, or the world's under
/// the meshes drawn on top of it) is read back, drawn again in full from the same frame state, read back again,
/// and the two are compared pixel by pixel. A correct cache differs nowhere. Slow; for checking only.
/// </summary>
internal sealed unsafe class KeptFrameCheck
{
    public long WholeFrames { get; private set; }
    public long WholeDiffering { get; private set; }
    public long WorldFrames { get; private set; }
    public long WorldDiffering { get; private set; }
    public long WorstFrame { get; private set; }

    /// <summary>
    /// The screen as it is now against the same frame drawn again in full over it; whole: the frame was the whole
    /// frame's copy, else its world was put back from the world's picture.
    /// </summary>
    public void Compare(bool whole, ScaledView view, SceneRenderer scene, UIRenderer ui, FrameState frame, int width, int height)
    {
        R.Rlgl.DrawRenderBatchActive();
        var kept = R.Raylib.LoadImageFromScreen();
        scene.Fresh = true;
        view.Draw(scene, frame.Scene, width, height);
        scene.Fresh = false;
        ui.Draw(frame.UI, mayMake: false);
        R.Rlgl.DrawRenderBatchActive();
        var full = R.Raylib.LoadImageFromScreen();
        long differing = 0;
        if (kept.Width != full.Width || kept.Height != full.Height) differing = (long)full.Width * full.Height;
        else
        {
            var a = (uint*)kept.Data;
            var b = (uint*)full.Data;
            var n = (long)kept.Width * kept.Height;
            // The window has no alpha to show: only colour counts.
            for (long i = 0; i < n; i++)
                if (((a[i] ^ b[i]) & 0x00FFFFFF) != 0) differing++;
        }
        R.Raylib.UnloadImage(kept);
        R.Raylib.UnloadImage(full);
        if (whole)
        {
            WholeFrames++;
            WholeDiffering += differing;
        }
        else
        {
            WorldFrames++;
            WorldDiffering += differing;
        }
        WorstFrame = Math.Max(WorstFrame, differing);
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"kept-frames: whole={WholeFrames} differing-pixels={WholeDiffering} world={WorldFrames} differing-pixels={WorldDiffering} worst-frame={WorstFrame}");
}
