using System.Numerics;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Desktop.Tests.Fixtures;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

public class WorldPictureTests
{
    // The showcase with its blue box drawn on top of the world, as the dog-selection stage is.
    private static GameRuntime Showcase(float onTopShadow)
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        RenderFixtures.Register(runtime);
        runtime.Start(RenderFixtures.Showcase);
        new HeadlessHost(runtime).Step();
        var blue = runtime.Find("AheadBlue")!.GetComponent<MeshRenderer>()!;
        blue.DrawOnTop = true;
        blue.BlobShadowRadius = onTopShadow;
        return runtime;
    }

    private static ulong World(GameRuntime runtime, int width = 1280)
    {
        var frame = new SceneState();
        frame.Read(runtime, width, 720);
        var sig = new FrameSignature();
        WorldPicture.AddWorldTo(frame, ref sig);
        return sig.Value;
    }

    private static void Change(GameRuntime runtime, string change)
    {
        var blue = runtime.Find("AheadBlue")!;
        var red = runtime.Find("RightRed")!;
        switch (change)
        {
            case "move on top": blue.Transform.LocalPosition += new Vector3(0, 0, 0.001f); break;
            case "turn on top": blue.Transform.LocalEulerAngles = new Vector3(0, 1, 0); break;
            case "recolour on top": blue.GetComponent<MeshRenderer>()!.Material.Color = Color.FromHex("#1E4FA4"); break;
            case "hide on top": blue.SetActive(false); break;
            case "move": red.Transform.LocalPosition += new Vector3(0, 0, 0.001f); break;
            case "recolour": red.GetComponent<MeshRenderer>()!.Material.Color = Color.FromHex("#E53936"); break;
            case "hide": red.SetActive(false); break;
            case "mesh": red.GetComponent<MeshRenderer>()!.Mesh!.Version++; break;
            case "shadow": red.GetComponent<MeshRenderer>()!.BlobShadowRadius = 1.2f; break;
            case "camera": runtime.Find("Main Camera")!.Transform.LocalPosition += new Vector3(0.01f, 0, 0); break;
            case "sun": runtime.Find("Sun")!.GetComponent<DirectionalLight>()!.Intensity = 0.9f; break;
            default: throw new ArgumentException(change);
        }
    }

    // What is drawn on top leaves the world's picture as it is, so a turning stage keeps the apron under it.
    [Theory]
    [InlineData("move on top")]
    [InlineData("turn on top")]
    [InlineData("recolour on top")]
    [InlineData("hide on top")]
    public void WhatIsOnTopLeavesTheWorldsPictureAlone(string change)
    {
        var runtime = Showcase(onTopShadow: 0);
        var before = World(runtime);
        Change(runtime, change);
        Assert.Equal(before, World(runtime));
    }

    // Any change to the world, or to the shadow an on-top mesh casts on it, makes the kept picture stale.
    [Theory]
    [InlineData("move", 0f)]
    [InlineData("recolour", 0f)]
    [InlineData("hide", 0f)]
    [InlineData("mesh", 0f)]
    [InlineData("shadow", 0f)]
    [InlineData("camera", 0f)]
    [InlineData("sun", 0f)]
    [InlineData("move on top", 0.9f)]
    [InlineData("hide on top", 0.9f)]
    public void EveryChangeToTheWorldChangesItsSignature(string change, float onTopShadow)
    {
        var runtime = Showcase(onTopShadow);
        var before = World(runtime);
        Assert.Equal(before, World(runtime));
        Change(runtime, change);
        Assert.NotEqual(before, World(runtime));
    }

    private sealed class Panels(ulong digest) : IUnderOnTop
    {
        public ulong Digest { get; set; } = digest;
        public void Draw() { }
        public void Shown() { }
    }

    // The panels go under the on-top meshes only once the world has stood still for a frame: a moving world (a level
    // with its objective pointer) is drawn every frame, its interface as usual.
    [Fact]
    public void PanelsAreTakenUnderTheMeshesOnTopOnlyWhileTheWorldStandsStill()
    {
        var runtime = Showcase(onTopShadow: 0);
        var frame = new SceneState();
        // As in a window, where a picture can be kept.
        var picture = new WorldPicture(available: () => true);
        var panels = new Panels(7);
        bool Taken()
        {
            frame.Read(runtime, 1280, 720);
            picture.Next(frame, onTop: 1, fresh: false, panels, out var taken);
            return taken;
        }
        Assert.False(Taken());
        Assert.True(Taken());
        Assert.True(Taken());
        Change(runtime, "move");
        Assert.False(Taken());
        Assert.True(Taken());
        // What is on top moving leaves the world still.
        Change(runtime, "turn on top");
        Assert.True(Taken());
    }

    [Fact]
    public void AnotherWindowSizeIsAnotherPicture()
    {
        var runtime = Showcase(onTopShadow: 0);
        Assert.NotEqual(World(runtime), World(runtime, width: 1279));
    }
}
