using System.Globalization;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>What a checked frame was made from: the whole frame's copy, the world's picture, or the picture of the frame up to its moving interface.</summary>
internal enum KeptKind
{
    Whole,
    World,
    Under,
}

/// <summary>
/// With --check-kept-frames: every frame made from a kept picture (the whole frame's copy, the world's under
/// the meshes drawn on top of it, or the frame up to where its interface moves), and every frame whose still panels
/// were drawn under the meshes on top, is read back, drawn again in full and in order from the same frame state, read
/// back again, and the two are compared pixel by pixel. A correct cache differs nowhere. Slow; for checking only.
/// </summary>
internal sealed unsafe class KeptFrameCheck
{
    public long WholeFrames { get; private set; }
    public long WholeDiffering { get; private set; }
    public long WorldFrames { get; private set; }
    public long WorldDiffering { get; private set; }
    /// <summary>Of the world's frames, those drawn with still panels under the meshes on top (see <see cref="StillPanels"/>).</summary>
    public long PanelFrames { get; private set; }
    public long UnderFrames { get; private set; }
    public long UnderDiffering { get; private set; }
    public long WorstFrame { get; private set; }

    /// <summary>
    /// The screen as it is now against the same frame drawn again in full over it; whole: the frame was the whole
    /// frame's copy, else its world was put back from the world's picture.
    /// </summary>
    public void Compare(bool whole, ScaledView view, SceneRenderer scene, UIRenderer ui, FrameState frame, int width, int height) =>
        Compare(whole ? KeptKind.Whole : KeptKind.World, view, scene, ui, frame, width, height);

    public void Compare(KeptKind kind, ScaledView view, SceneRenderer scene, UIRenderer ui, FrameState frame, int width, int height, bool panels = false)
    {
        if (panels) PanelFrames++;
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
        switch (kind)
        {
            case KeptKind.Whole:
                WholeFrames++;
                WholeDiffering += differing;
                break;
            case KeptKind.World:
                WorldFrames++;
                WorldDiffering += differing;
                break;
            default:
                UnderFrames++;
                UnderDiffering += differing;
                break;
        }
        WorstFrame = Math.Max(WorstFrame, differing);
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"kept-frames: whole={WholeFrames} differing-pixels={WholeDiffering} world={WorldFrames} differing-pixels={WorldDiffering} world-panels={PanelFrames} under={UnderFrames} differing-pixels={UnderDiffering} worst-frame={WorstFrame}");
}
