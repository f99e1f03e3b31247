using System.Numerics;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

/// <summary>
/// A frame whose interface moves only in its last elements keeps a picture of itself up to them. Where that picture
/// ends, and its digest, decide what the kept picture may stand for.
/// </summary>
public class UITailTests
{
    private sealed class Stage
    {
        public readonly GameRuntime Runtime = new(new MemoryStoreBackend());
        public readonly List<UIImage> Images = new();
        public readonly FrameState Frame = new();
        public readonly UITail Tail = new();

        public Stage()
        {
            Runtime.Scenes.Add("Stage", s =>
            {
                s.CreateObject("Camera").AddComponent<Camera>();
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                for (var i = 0; i < 5; i++)
                {
                    var go = canvas.CreateChild("Element" + i);
                    var r = go.AddComponent<UIRect>();
                    r.Anchor(0, 0);
                    r.Pivot = Vector2.Zero;
                    r.Size = new Vector2(40, 40);
                    r.Offset = new Vector2(20 + 50 * i, 20);
                    var image = go.AddComponent<UIImage>();
                    image.Shape = UIShape.Circle;
                    Images.Add(image);
                }
            });
            Runtime.Start("Stage");
            new HeadlessHost(Runtime).Step();
        }

        /// <summary>Reads a frame; the first moving element.</summary>
        public int Next()
        {
            Frame.Read(Runtime, 1280, 720, 1280, 720, atlasId: 3, atlasGeneration: 1);
            return Tail.Find(Frame.UI);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(4)]
    public void The_first_element_that_changes_each_frame_is_where_the_moving_part_starts(int animated)
    {
        var stage = new Stage();
        var moving = -1;
        for (var f = 0; f < UITail.QuietFrames + 5; f++)
        {
            stage.Images[animated].Color = Color.White.WithAlpha(0.2f + 0.02f * f);
            moving = stage.Next();
        }
        Assert.Equal(animated, moving);

        // Once it stops, it counts as moving for a while, then the whole interface is still.
        for (var f = 0; f < UITail.QuietFrames - 1; f++) Assert.Equal(animated, stage.Next());
        Assert.Equal(stage.Frame.UI.Elements.Count, stage.Next());
    }

    [Fact]
    public void The_kept_part_s_digest_sees_its_own_elements_and_not_the_moving_ones()
    {
        var stage = new Stage();
        stage.Next();
        var upToThree = stage.Frame.Signature(3);
        var whole = stage.Frame.Signature();

        stage.Images[4].Color = Color.FromHex("#E53935");
        stage.Next();
        Assert.Equal(upToThree, stage.Frame.Signature(3));
        Assert.NotEqual(whole, stage.Frame.Signature());

        stage.Images[2].Color = Color.FromHex("#E53935");
        stage.Next();
        Assert.NotEqual(upToThree, stage.Frame.Signature(3));
        // A picture up to another element is another picture, even where the elements up to it are the same.
        Assert.NotEqual(stage.Frame.Signature(2), stage.Frame.Signature(3));
    }
}
