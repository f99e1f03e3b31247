using System.Numerics;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Desktop.Tests.Fixtures;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

public class StillLayerPlanTests
{
    private sealed class Stage
    {
        public readonly GameRuntime Runtime = new(new MemoryStoreBackend());
        public readonly StillLayerPlan Plan = new();
        public readonly SceneState State = new();
        public readonly List<RendererState> Shown = new();
        public readonly GameObject Turning;
        public int Width = 1280, Height = 720;

        public Stage()
        {
            RenderFixtures.Register(Runtime);
            Runtime.Start(RenderFixtures.Showcase);
            new HeadlessHost(Runtime).Step();
            // The showcase's blue box stands in for a turning stage: it turns a little every frame.
            Turning = Runtime.Find("AheadBlue")!;
        }

        /// <summary>One frame: the stage turns, then the plan is made over every shown renderer.</summary>
        public FrameUse Frame()
        {
            var e = Turning.Transform.LocalEulerAngles;
            Turning.Transform.LocalEulerAngles = e with { Y = e.Y + 1 };
            State.Read(Runtime, Width, Height);
            Shown.Clear();
            foreach (var r in State.Renderers)
                if (r.Mesh is not null) Shown.Add(r);
            return Plan.Plan(State, Shown);
        }

        public bool IsMoving(string name) => Plan.Moving[Shown.FindIndex(r => ((MeshRenderer)r.Key).GameObject.Name == name)];

        public string Frames(int n) => string.Join(' ', Enumerable.Range(0, n).Select(_ => Frame().ToString()));
    }

    [Fact]
    public void WhileOnlyTheStageTurnsTheStillPictureIsKeptOnceAndThenReused()
    {
        var stage = new Stage();
        // Everything is new on the first frame, so it all counts as moving until it has settled (the picture of
        // nothing but the sky is kept meanwhile); then the still meshes join it and it is taken again.
        Assert.Equal("Draw Draw DrawAndKeep Draw Draw DrawAndKeep Reuse Reuse Reuse", stage.Frames(9));
        Assert.True(stage.IsMoving("AheadBlue"));
        Assert.False(stage.IsMoving("RightRed"));
        Assert.False(stage.IsMoving("Ground"));
        Assert.Equal(1, stage.Plan.MovingCount);
    }

    public static TheoryData<string> Invalidations => new()
    {
        "camera moved", "camera turned", "still object moved", "still object recoloured", "still object hidden",
        "window resized", "sun turned", "mesh changed",
    };

    // Any change to what the still picture shows must draw it anew, and it is reused again once all is still.
    [Theory]
    [MemberData(nameof(Invalidations))]
    public void AChangeToTheStillPartDrawsItAnew(string change)
    {
        var stage = new Stage();
        stage.Frames(9);
        var red = stage.Runtime.Find("RightRed")!;
        var cam = stage.Runtime.Find("Main Camera")!;
        switch (change)
        {
            case "camera moved": cam.Transform.LocalPosition += new Vector3(0.01f, 0, 0); break;
            case "camera turned": cam.Transform.LookAt(new Vector3(0.1f, 0.5f, 2)); break;
            case "still object moved": red.Transform.LocalPosition += new Vector3(0, 0.001f, 0); break;
            case "still object recoloured": red.GetComponent<MeshRenderer>()!.Material.Color = Color.White; break;
            case "still object hidden": red.SetActive(false); break;
            case "window resized": stage.Width = 1024; break;
            case "sun turned": stage.Runtime.Find("Sun")!.Transform.LocalEulerAngles = new Vector3(40, 30, 0); break;
            case "mesh changed": red.GetComponent<MeshRenderer>()!.Mesh!.Version++; break;
        }
        Assert.Equal(FrameUse.Draw, stage.Frame());
        // The changed object itself is drawn over the picture until it settles, then it is taken in again.
        var rest = stage.Frames(8).Split(' ');
        Assert.Contains("DrawAndKeep", rest);
        Assert.Equal("Reuse", rest[^1]);
    }

    [Fact]
    public void AStillObjectThatStartsMovingLeavesThePicture()
    {
        var stage = new Stage();
        stage.Frames(9);
        var red = stage.Runtime.Find("RightRed")!;
        for (var i = 0; i < 6; i++)
        {
            red.Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            var use = stage.Frame();
            Assert.True(stage.IsMoving("RightRed"), $"frame {i}: a moving box is taken for still");
            // Once the picture is without it, the picture holds again while it moves.
            if (i == 0) Assert.Equal(FrameUse.Draw, use);
        }
        Assert.Equal(FrameUse.Reuse, stage.Frame());
    }

    [Fact]
    public void ANewObjectIsDrawnOverThePictureUntilItSettlesAndIsTakenIn()
    {
        var stage = new Stage();
        stage.Frames(9);
        var box = stage.Runtime.Scenes.ActiveScene!.CreateObject("NewBox");
        box.Transform.LocalPosition = new Vector3(1, 0.5f, 0);
        box.AddComponent<MeshRenderer>().Mesh = MeshBuilder.UnitBox();

        // The picture without it still holds: it is drawn on its own over it.
        Assert.Equal(FrameUse.Reuse, stage.Frame());
        Assert.True(stage.IsMoving("NewBox"));
        var uses = new List<FrameUse>();
        for (var i = 0; i < 6; i++) uses.Add(stage.Frame());
        Assert.False(stage.IsMoving("NewBox"));
        // Settled, it joins the still picture, which is drawn and kept again with it.
        var joined = uses.IndexOf(FrameUse.Draw);
        Assert.True(joined >= 0, string.Join(' ', uses));
        Assert.Equal(FrameUse.DrawAndKeep, uses[joined + 2]);
        Assert.Equal(FrameUse.Reuse, uses[^1]);
    }

    [Fact]
    public void AForgottenPictureIsNeverShown()
    {
        var stage = new Stage();
        stage.Frames(6);
        stage.Plan.Forget();
        Assert.Equal("Draw Draw DrawAndKeep Reuse", stage.Frames(4));
    }
}
