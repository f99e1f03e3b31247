/*
 * Builds three test scenes in code: a showcase of meshes, sounds and UI elements, a grid of props,
 * and a scene with only a camera. Register adds them to a runtime by name and must run before one
 * is started or loaded. The builders share World for camera, sun and ground, Renderer for meshes,
 * and Element and Text for UI boxes. Names, texts, positions and creation order are part of the
 * contract, because the dump tests compare against them.
 */
using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Fixtures;

/// <summary>
/// Small scenes that show what the desktop renderers must get right: axes (a red box to the right, a blue
/// one ahead), lighting, fog, blob shadows, glass, and every kind of UI element. Used headless by the tests
/// and, linked into a local runner, to look at real frames under Xvfb.
/// </summary>
public static class RenderFixtures
{
    public const string Showcase = "FixtureShowcase";
    public const string Crowd = "FixtureCrowd";
    public const string Empty = "FixtureEmpty";

    public const string LongChinese = "警犬在机场里，请留意进入机场的乘客。有人可能携带了非法物品，找到他们并把他们带到警察那里！";
    public const string LongLatin = "Patrol the apron and bring every suspect to the police van before the time runs out.";

    public static void Register(GameRuntime runtime)
    {
        runtime.Scenes.Add(Showcase, BuildShowcase);
        // The count of 50 also appears in the scene's label, which tests compare word for word.
        runtime.Scenes.Add(Crowd, s => BuildCrowd(s, 50));
        runtime.Scenes.Add(Empty, s => s.CreateObject("Main Camera").AddComponent<Camera>());
    }

    /// <summary>
    /// Each object gets a material of its own, so changing one, as the glass does with its
    /// emission, leaves the others alone. A shadow radius of 0 is the default for things that need
    /// no blob shadow.
    /// </summary>
    private static GameObject Renderer(Scene s, string name, Mesh mesh, Color color, Vector3 pos, Vector3 scale, float shadow = 0)
    {
        var go = s.CreateObject(name);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        r.BlobShadowRadius = shadow;
        return go;
    }

    private static void World(Scene s)
    {
        var cam = s.CreateObject("Main Camera");
        // The camera stands behind the origin and above it, looking along positive Z, so positive
        // X lies to the right and larger Z is further ahead.
        cam.Transform.LocalPosition = new Vector3(0, 5, -10);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 2));
        cam.AddComponent<Camera>();
        var sun = s.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<DirectionalLight>();
        Renderer(s, "Ground", MeshBuilder.UnitPlane(), Color.FromHex("#5B6068"), Vector3.Zero, new Vector3(400, 1, 400));
    }

    public static void BuildShowcase(Scene s)
    {
        World(s);
        Renderer(s, "RightRed", MeshBuilder.UnitBox(), Color.FromHex("#E53935"), new Vector3(3, 0.5f, 0), Vector3.One, 0.9f);
        Renderer(s, "AheadBlue", MeshBuilder.UnitBox(), Color.FromHex("#1E4FA3"), new Vector3(0, 0.5f, 4), Vector3.One, 0.9f);
        Renderer(s, "LeftSphere", MeshBuilder.UnitSphere(), Color.FromHex("#F5C542"), new Vector3(-3, 1.5f, 0), Vector3.One, 0.8f);
        Renderer(s, "Cylinder", MeshBuilder.UnitCylinder(), Color.FromHex("#2E8B57"), new Vector3(-1, 0.5f, 1.5f), new Vector3(0.5f, 1, 0.5f), 0.6f);
        // This box is 160 units from the camera along Z, while the other props are within 14, so
        // distance effects such as fog can be compared in one picture.
        Renderer(s, "Far", MeshBuilder.UnitBox(), Color.FromHex("#F08A24"), new Vector3(10, 2, 150), new Vector3(8, 4, 8));
        var glass = Renderer(s, "Glass", MeshBuilder.UnitBox(), Color.FromHex("#7FB6D9").WithAlpha(0.5f), new Vector3(1.5f, 1, -2), new Vector3(1.5f, 2, 0.1f));
        glass.GetComponent<MeshRenderer>()!.Material.Emission = 0.2f;
        // A negative scale on one axis reverses the winding of the triangles. A renderer that
        // culls back faces without allowing for this would show the box inside out.
        var mirrored = Renderer(s, "Mirrored", MeshBuilder.UnitBox(), Color.FromHex("#D9D4C7"), new Vector3(5, 0.5f, 3), new Vector3(-1, 1, 1));
        mirrored.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

        var checker = Checker();
        // The decal is raised 0.02 above the ground, as two surfaces at the same height would
        // flicker through each other.
        var decal = Renderer(s, "Decal", MeshBuilder.UnitPlane(), Color.White, new Vector3(-1.5f, 0.02f, -3), new Vector3(2, 1, 2));
        decal.GetComponent<MeshRenderer>()!.SetMainTexture(checker);

        // Two sources sharing one looping clip: each needs its own voice.
        var tone = new AudioClip("tone", Enumerable.Range(0, 4410).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray());
        foreach (var name in new[] { "ToneA", "ToneB" })
        {
            var src = s.CreateObject(name).AddComponent<AudioSource>();
            src.Clip = tone;
            src.Loop = true;
            src.PlayOnAwake = true;
            src.Volume = 0.3f;
        }

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Y runs downwards, so an anchor of (0, 1) is the bottom left corner and a negative Y
        // offset moves up. In a 1280 × 720 layout the badge covers 20 to 116 across and 604 to 700
        // down.
        var badge = Element(canvas, "Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(96, 96), new Vector2(20, -20));
        badge.AddComponent<UIImage>().Texture = checker;
        var panel = Element(canvas, "Panel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(560, 330), new Vector2(20, 20));
        var img = panel.AddComponent<UIImage>();
        img.Color = Color.FromHex("#14213D").WithAlpha(0.92f);
        img.CornerRadius = 16;
        img.BorderColor = Color.FromHex("#1E4FA3");
        img.BorderWidth = 3;
        Text(panel, "Heading", "任务完成", 40, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(520, 60), new Vector2(0, 10), TextAlign.Center);
        Text(panel, "Body", LongChinese, 28, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(520, 140), new Vector2(0, 70));
        // This box hangs from the panel's bottom edge: in a panel 330 high it covers 240 to 320,
        // clear of the body text, which ends at 210.
        var latin = Text(panel, "Latin", LongLatin, 20, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(520, 80), new Vector2(0, -10), TextAlign.Right, TextVAlign.Bottom);
        latin.ShadowColor = Color.Black;

        // The shapes start to the right of the panel, whose edge is at 580. Eight steps of 80 put
        // the last one at 1200 to 1270, still inside a width of 1280.
        float x = 640;
        foreach (var (shape, color) in new[] { (UIShape.Star, "#F5C542"), (UIShape.Star, "#3B4252"), (UIShape.Padlock, "#F2F2E9"), (UIShape.Circle, "#E53935"), (UIShape.Pause, "#FFFFFF"), (UIShape.Jump, "#FFFFFF"), (UIShape.Clock, "#F2F2E9"), (UIShape.Cross, "#E53935") })
        {
            var go = Element(canvas, "Shape-" + shape, new Vector2(0, 0), new Vector2(0, 0), new Vector2(70, 70), new Vector2(x, 30));
            var si = go.AddComponent<UIImage>();
            si.Shape = shape;
            si.Color = Color.FromHex(color);
            x += 80;
        }

        string[] labels = { "开始游戏", "选择警犬", "评价我们" };
        for (var i = 0; i < labels.Length; i++)
        {
            // Buttons run from right to left. A step of 260 for a width of 240 leaves gaps of 20,
            // so the right edges are at 1260, 1000 and 740 in a layout 1280 wide.
            var b = Element(canvas, "Button" + i, new Vector2(1, 1), new Vector2(1, 1), new Vector2(240, 64), new Vector2(-20 - i * 260, -20));
            var bi = b.AddComponent<UIImage>();
            bi.CornerRadius = 12;
            var button = b.AddComponent<UIButton>();
            // The third button is disabled so that renderers and the dump have this state to show.
            if (i == 2) button.Interactable = false;
            // The label is made with no size and then stretched over its parent, so it stays
            // centred if the button's size changes.
            Text(b, "Label", labels[i], 28, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, TextAlign.Center, TextVAlign.Middle).GameObject.GetComponent<UIRect>()!.Stretch();
        }

        var view = Element(canvas, "List", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(260, 220), new Vector2(-20, 0));
        var vi = view.AddComponent<UIImage>();
        vi.Color = Color.FromHex("#14213D").WithAlpha(0.8f);
        vi.CornerRadius = 8;
        var sv = view.AddComponent<UIScrollView>();
        // Ten rows of 50 make 500 units in a view of 220. Scrolled by 30, the first row lies from
        // −24 to 20, so it is cut by the upper edge and shows whether clipping works.
        sv.ContentHeight = 10 * 50;
        sv.ScrollY = 30;
        for (var i = 0; i < 10; i++)
        {
            var row = Element(view, "Row" + i, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(240, 44), new Vector2(0, 6 + i * 50));
            row.AddComponent<UIImage>().Color = Color.FromHex(i % 2 == 0 ? "#1E4FA3" : "#2D63C4");
            Text(row, "Label", "第 " + (i + 1) + " 关", 26, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, TextAlign.Center, TextVAlign.Middle).GameObject.GetComponent<UIRect>()!.Stretch();
        }
        var hidden = Text(canvas, "Hidden", "不应显示", 28, Vector2.Zero, Vector2.Zero, new Vector2(200, 40), Vector2.Zero);
        // The object stays active and only its text component is off, a case apart from a hidden
        // object. If this text ever shows, the component's switch is being ignored.
        hidden.Enabled = false;
    }

    /// <summary>An 8×8 checker with a gold border, drawn sharp.</summary>
    public static Texture Checker()
    {
        var t = new Texture("checker", 64, 64) { Smooth = false };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // The border is 4 pixels on each side, covering half of the outer cells. Inside,
                // the sum of the cell indices picks the colour: pixel (12, 12) is in cell (1, 1),
                // an even sum and light, while (20, 12) is in cell (2, 1), odd and blue.
                var edge = x < 4 || y < 4 || x > 59 || y > 59;
                t.Set(x, y, edge ? Color.FromHex("#F5C542") : ((x / 8 + y / 8) % 2 == 0 ? Color.FromHex("#F2F2E9") : Color.FromHex("#1E4FA3")));
            }
        return t;
    }

    /// <summary>A field of separately drawn props (boxes, cylinders, spheres) with shadows, for frame timing.</summary>
    public static void BuildCrowd(Scene s, int count)
    {
        World(s);
        Mesh[] meshes = { MeshBuilder.UnitBox(), MeshBuilder.UnitCylinder(), MeshBuilder.UnitSphere(), MeshBuilder.UnitCapsule() };
        string[] colors = { "#F08A24", "#2E8B57", "#1E4FA3", "#F26B1D", "#D9D4C7" };
        for (var i = 0; i < count; i++)
        {
            // Ten props stand in a row, 2 apart, and rows are 3 apart. Prop 47 has column 7 and
            // row 4, so it stands at X = 5, Z = 12. Shapes repeat every 4 and colours every 5, so
            // a pairing recurs only after 20 props.
            var col = i % 10;
            var row = i / 10;
            Renderer(s, "Prop" + i, meshes[i % meshes.Length], Color.FromHex(colors[i % colors.Length]),
                new Vector3(-9 + col * 2, 0.5f, row * 3), new Vector3(0.8f), 0.5f);
        }
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Text(canvas, "Count", count + " 个物体", 26, Vector2.Zero, Vector2.Zero, new Vector2(300, 40), new Vector2(20, 20));
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 offset)
    {
        var go = parent.CreateChild(name);
        var r = go.AddComponent<UIRect>();
        // Equal minimum and maximum anchors pin the element to one point, so Size is its real
        // size. The pivot, the element's own reference point, is placed at that anchor plus the
        // offset.
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.Size = size;
        r.Offset = offset;
        return go;
    }

    /// <summary>
    /// Returns the text component rather than its object, so callers can go on to set a shadow or
    /// switch it off, and reach the rectangle through GameObject.
    /// </summary>
    private static UIText Text(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 pivot, Vector2 box, Vector2 offset,
        TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top)
    {
        var t = Element(parent, name, anchor, pivot, box, offset).AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Align = align;
        t.VAlign = valign;
        return t;
    }
}
