using System.Numerics;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Desktop.Tests.Fixtures;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

public class FrameCacheTests
{
    [Theory]
    // A still screen is drawn until it has come out the same three times, kept on the third, then reused.
    [InlineData("1 1 1 1 1", "Draw Draw DrawAndKeep Reuse Reuse")]
    // Any change is drawn, and the new picture must stand still as long again before it is kept.
    [InlineData("1 1 1 1 2 2 2 2", "Draw Draw DrawAndKeep Reuse Draw Draw DrawAndKeep Reuse")]
    // Going back to the picture that was kept is still a change: the copy was let go.
    [InlineData("1 1 1 2 1 1", "Draw Draw DrawAndKeep Draw Draw Draw")]
    // A screen that moves every frame never pays for a copy.
    [InlineData("1 2 3 4 5", "Draw Draw Draw Draw Draw")]
    public void ACopyIsKeptOnlyForAStillScreenAndDroppedOnAnyChange(string signatures, string expected)
    {
        var cache = new FrameCache();
        var got = signatures.Split(' ').Select(s => cache.Next(ulong.Parse(s)).ToString());
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void AForgottenCopyIsNeverShown()
    {
        var cache = new FrameCache();
        for (var i = 0; i < 3; i++) cache.Next(7);
        cache.Forget();
        Assert.Equal(FrameUse.Draw, cache.Next(7));
        Assert.Equal(FrameUse.Draw, cache.Next(7));
        Assert.Equal(FrameUse.DrawAndKeep, cache.Next(7));
    }

    private static GameRuntime Showcase()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        RenderFixtures.Register(runtime);
        runtime.Start(RenderFixtures.Showcase);
        new HeadlessHost(runtime).Step();
        return runtime;
    }

    private static ulong Signature(GameRuntime runtime, int width = 1280, int height = 720)
    {
        var frame = new FrameState();
        frame.Read(runtime, width, height, width, height, atlasId: 3, atlasGeneration: 1);
        return frame.Signature();
    }

    // Every change the renderers would show must change the signature, or a menu would show a stale copy.
    public static TheoryData<string> Changes => new()
    {
        "move", "turn", "recolour", "emission", "hide", "mesh", "texture", "shadow", "camera", "fov", "fog", "sun",
        "text", "text colour", "panel colour", "button", "hide panel", "window",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryVisibleChangeChangesTheSignature(string change)
    {
        var runtime = Showcase();
        var before = Signature(runtime);
        Assert.Equal(before, Signature(runtime));

        var blue = runtime.Find("AheadBlue")!;
        var blueRenderer = blue.GetComponent<MeshRenderer>()!;
        var decal = runtime.Find("Decal")!.GetComponent<MeshRenderer>()!;
        var cam = runtime.Find("Main Camera")!;
        var heading = runtime.Find("Heading")!.GetComponent<UIText>()!;
        int width = 1280, height = 720;
        switch (change)
        {
            case "move": blue.Transform.LocalPosition += new Vector3(0, 0, 0.001f); break;
            case "turn": blue.Transform.LocalEulerAngles = new Vector3(0, 1, 0); break;
            case "recolour": blueRenderer.Material.Color = Color.FromHex("#1E4FA4"); break;
            case "emission": blueRenderer.Material.Emission = 0.1f; break;
            case "hide": blueRenderer.Enabled = false; break;
            case "mesh": blueRenderer.Mesh!.Version++; break;
            case "texture": decal.Material.MainTexture!.Version++; break;
            case "shadow": blueRenderer.BlobShadowRadius = 1.2f; break;
            case "camera": cam.Transform.LocalPosition += new Vector3(0.01f, 0, 0); break;
            case "fov": cam.GetComponent<Camera>()!.FieldOfView = 56; break;
            case "fog": cam.GetComponent<Camera>()!.FogEnd = 300; break;
            case "sun": runtime.Find("Sun")!.GetComponent<DirectionalLight>()!.Intensity = 0.9f; break;
            case "text": heading.Text = "任务失败"; break;
            case "text colour": heading.Color = Color.FromHex("#E53935"); break;
            case "panel colour": runtime.Find("Panel")!.GetComponent<UIImage>()!.Color = Color.Black; break;
            case "button": runtime.Find("Button0")!.GetComponent<UIButton>()!.Interactable = false; break;
            case "hide panel": runtime.Find("Panel")!.SetActive(false); break;
            case "window": width = 1279; break;
        }
        Assert.NotEqual(before, Signature(runtime, width, height));
    }
}
