using System.Globalization;
using System.Numerics;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.GameChild;

/// <summary>A scene with meshes drawn on top, behind a wall of the world that would hide them, and how it is drawn.</summary>
/// <param name="Partial">
/// The area is the meshes' own, less than the whole picture (else the whole is cleared, as where the projection is not
/// bounded); they reach its edge within a few pixels, so a smaller one would show.
/// </param>
public sealed record OnTopDepthCase(string Name, Action<Scene> Build, float ViewScale = 1, bool Partial = true);

/// <summary>
/// In a real window: each case's frame drawn with the depth under the meshes drawn on top cleared only over where
/// they can land, and again with it cleared over the whole picture, read back and compared pixel by pixel. Prints one
/// line a case: the pixels that differ, how many the on-top drawing changes at all (the same meshes drawn with the
/// world, where the wall hides them), and the cleared area's size.
/// </summary>
public static class OnTopDepthCheck
{
    private const int Width = 640, Height = 400;

    public static readonly OnTopDepthCase[] Cases =
    {
        new("a box behind a wall", s => World(s, OnTop(s, "Box", new Vector3(0, 1, 6), Vector3.One))),
        new("a turned and stretched group to the side", s =>
        {
            World(s);
            var group = s.CreateObject("Group");
            group.Transform.LocalPosition = new Vector3(-2.2f, 1.2f, 6);
            group.Transform.LocalEulerAngles = new Vector3(10, 37, -5);
            for (var k = 0; k < 4; k++)
            {
                var part = OnTop(s, "Part" + k, new Vector3(k * 0.45f - 0.7f, k * 0.2f, k * 0.3f), new Vector3(0.3f, 0.8f - k * 0.1f, 1.6f));
                part.SetParent(group);
                part.Transform.LocalEulerAngles = new Vector3(0, k * 25, k * 10);
            }
        }),
        new("a rod across the view", s => World(s, OnTop(s, "Rod", new Vector3(0.3f, 1.1f, 6), Vector3.One,
            mesh: new MeshBuilder("Rod").Box(Vector3.Zero, new Vector3(3, 0.06f, 0.06f), Color.White).Build()))),
        new("mirrored", s => World(s, OnTop(s, "Mirrored", new Vector3(1.8f, 0.6f, 5), new Vector3(-0.8f, 1.4f, 0.6f), yaw: 30))),
        new("partly off the picture", s => World(s, OnTop(s, "Edge", new Vector3(-4.9f, 2.4f, 6), new Vector3(1.4f, 1.4f, 1.4f)))),
        new("two far apart", s => World(s, OnTop(s, "Left", new Vector3(-2.5f, 0.4f, 6), new Vector3(0.5f)),
            OnTop(s, "Right", new Vector3(2.6f, 2.2f, 7), new Vector3(0.7f)))),
        new("through the near plane", s => World(s, OnTop(s, "Beside", new Vector3(0.6f, 1.6f, 1), new Vector3(0.3f, 0.3f, 8))), Partial: false),
        new("a box behind a wall, view at 75 %", s => World(s, OnTop(s, "Box", new Vector3(0.8f, 1.3f, 6), new Vector3(1.2f, 0.7f, 0.9f), yaw: 20)),
            ViewScale: 0.75f),
    };

    public static int Run(TextWriter output)
    {
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.InitWindow(Width, Height, "on-top depth");
        if (!R.Raylib.IsWindowReady()) return 1;
        var log = new Log();
        var cache = new GpuCache(log);
        var renderer = new SceneRenderer(cache, log);
        var view = new ScaledView(log);
        try
        {
            foreach (var c in Cases)
            {
                var runtime = new GameRuntime(new MemoryStoreBackend());
                runtime.Scenes.Add(c.Name, c.Build);
                runtime.Start(c.Name);
                new HeadlessHost(runtime).Step();
                int vw = (int)MathF.Round(Width * c.ViewScale), vh = (int)MathF.Round(Height * c.ViewScale);
                var frame = new SceneState();
                frame.Read(runtime, vw, vh);

                renderer.Fresh = true;
                var whole = Capture(renderer, view, frame);
                renderer.Fresh = false;
                // Several frames, so the world's kept picture is both taken and put back under the on-top meshes.
                byte[] part = whole;
                for (var k = 0; k < FrameCache.StillFrames + 2; k++) part = Capture(renderer, view, frame);
                var area = renderer.LastOnTopArea;
                var reused = renderer.LastWorldUse == FrameUse.Reuse;

                // The same meshes drawn with the world instead, hidden by the wall: what the on-top pass adds.
                foreach (var r in runtime.ComponentsOf<MeshRenderer>()) r.DrawOnTop = false;
                frame.Read(runtime, vw, vh);
                renderer.Fresh = true;
                var plain = Capture(renderer, view, frame);
                renderer.Fresh = false;

                // How near the on-top pixels come to the cleared area's edge, in the view's pixels: a smaller area would
                // have cut them by that much.
                var slack = Slack(whole, plain, area, vw / (float)Width);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"case {c.Name}: differing={Differing(whole, part)} on-top-shows={Differing(whole, plain)} area={area.Width}x{area.Height} view={vw}x{vh} reused={reused} slack={slack}"));
                runtime.Shutdown();
            }
            Copies(renderer, view, output);
            output.Flush();
            return 0;
        }
        finally
        {
            view.Dispose();
            renderer.Dispose();
            cache.Dispose();
            R.Raylib.CloseWindow();
            Gl.Forget();
        }
    }

    /// <summary>
    /// A kept copy of the window put back both ways, by a memory copy and by sampling, with its rows kept top first or
    /// not: one line each with the pixels that differ from the frame it was taken of, after the window was cleared.
    /// </summary>
    private static void Copies(SceneRenderer renderer, ScaledView view, TextWriter output)
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        runtime.Scenes.Add("copies", s => World(s, OnTop(s, "Box", new Vector3(0.5f, 1, 6), Vector3.One, yaw: 25)));
        runtime.Start("copies");
        new HeadlessHost(runtime).Step();
        var frame = new SceneState();
        frame.Read(runtime, Width, Height);
        renderer.Fresh = true;
        foreach (var topFirst in new[] { true, false })
            foreach (var sampled in new[] { false, true })
            {
                using var copy = new FrameCache(rowsTopFirst: topFirst);
                R.Raylib.BeginDrawing();
                view.Draw(renderer, frame, Width, Height);
                // Something over the left half, so a copy turned over or shifted shows.
                R.Raylib.DrawRectangle(0, 0, Width / 2, Height / 3, new R.Color(200, 60, 40, 255));
                var original = Read();
                var kept = copy.Keep(Width, Height);
                R.Raylib.ClearBackground(R.Color.Black);
                copy.Show(Width, Height, 0, sampled);
                var shown = Read();
                R.Raylib.EndDrawing();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"copy top-first={topFirst} sampled={sampled}: kept={kept} differing={Differing(original, shown)}"));
            }
        renderer.Fresh = false;
        runtime.Shutdown();
    }

    /// <summary>The window's pixels drawn so far this frame, RGBA rows from the top.</summary>
    private static unsafe byte[] Read()
    {
        R.Rlgl.DrawRenderBatchActive();
        var image = R.Raylib.LoadImageFromScreen();
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        R.Raylib.UnloadImage(image);
        return bytes;
    }

    /// <summary>A camera, a sun, the ground, and a wall between the camera and whatever is drawn on top.</summary>
    private static void World(Scene s, params GameObject[] onTop)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 2, -2);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 6));
        cam.AddComponent<Camera>().FieldOfView = 50;
        var sun = s.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<DirectionalLight>();
        Solid(s, "Ground", MeshBuilder.UnitPlane(), Color.FromHex("#5B6068"), Vector3.Zero, new Vector3(200, 1, 200));
        Solid(s, "Wall", MeshBuilder.UnitBox(), Color.FromHex("#D9D4C7"), new Vector3(0, 1.5f, 3), new Vector3(14, 3, 0.2f));
    }

    private static GameObject Solid(Scene s, string name, Mesh mesh, Color color, Vector3 at, Vector3 scale)
    {
        var go = s.CreateObject(name);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        go.GetComponent<MeshRenderer>()!.Material = new Material(color);
        return go;
    }

    private static GameObject OnTop(Scene s, string name, Vector3 at, Vector3 scale, float yaw = 0, Mesh? mesh = null)
    {
        var go = Solid(s, name, mesh ?? MeshBuilder.UnitBox(), Color.FromHex("#1E4FA3"), at, scale);
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        go.GetComponent<MeshRenderer>()!.DrawOnTop = true;
        return go;
    }

    private static long Differing(byte[] a, byte[] b)
    {
        long n = 0;
        for (var i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    /// <summary>
    /// The least distance, over the four sides, between the area and the box around the pixels where the two pictures
    /// differ (window pixels, the area scaled from the view's); -1 when none differ.
    /// </summary>
    private static int Slack(byte[] a, byte[] b, PixelRect area, float viewScale)
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                if (a[i] == b[i] && a[i + 1] == b[i + 1] && a[i + 2] == b[i + 2]) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x + 1);
                y1 = Math.Max(y1, y + 1);
            }
        if (x1 < 0) return -1;
        var left = x0 - area.X / viewScale;
        var top = y0 - area.Y / viewScale;
        var right = area.Right / viewScale - x1;
        var bottom = area.Bottom / viewScale - y1;
        // A side at the picture's edge says nothing about the area.
        var sides = new List<float>();
        if (area.X > 0) sides.Add(left);
        if (area.Y > 0) sides.Add(top);
        if (area.Right < Width * viewScale) sides.Add(right);
        if (area.Bottom < Height * viewScale) sides.Add(bottom);
        return sides.Count == 0 ? -1 : (int)MathF.Floor(sides.Min());
    }

    /// <summary>One frame of the 3D view; the window's pixels as drawn, RGBA rows from the top.</summary>
    private static byte[] Capture(SceneRenderer renderer, ScaledView view, SceneState frame)
    {
        R.Raylib.BeginDrawing();
        view.Draw(renderer, frame, Width, Height);
        var bytes = Read();
        R.Raylib.EndDrawing();
        return bytes;
    }
}
