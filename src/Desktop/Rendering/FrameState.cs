using DogPatrol.Engine;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// One frame as it is drawn: the scene shown, its 3D view and its interface, read once from the engine objects.
/// The renderers draw from it and its digest is made from it, so a kept frame is shown again only when nothing
/// that would be drawn has changed.
/// </summary>
internal sealed class FrameState
{
    public object? SceneKey { get; private set; }
    public SceneState Scene { get; } = new();
    public UIState UI { get; } = new();

    /// <summary>Reads the frame; the 3D view at its own size (it may be drawn smaller than the window), the interface at the window's.</summary>
    public void Read(GameRuntime runtime, int width, int height, int viewWidth, int viewHeight, uint atlasId, int atlasGeneration)
    {
        SceneKey = runtime.Scenes.ActiveScene;
        Scene.Read(runtime, viewWidth, viewHeight);
        UI.Read(runtime, width, height, atlasId, atlasGeneration);
        var sig = new FrameSignature();
        sig.AddIdentity(SceneKey);
        Scene.AddTo(ref sig);
        _sceneDigest = sig.Value;
    }

    // The 3D view's part of the digest, made once a frame: the digests of the whole frame and of its kept part share it.
    private ulong _sceneDigest;

    public ulong Signature() => Signature(UI.Elements.Count);

    /// <summary>The digest of the 3D view and the interface's first elements.</summary>
    public ulong Signature(int uiCount)
    {
        var sig = new FrameSignature();
        sig.Add(_sceneDigest);
        UI.AddTo(ref sig, uiCount);
        return sig.Value;
    }
}
