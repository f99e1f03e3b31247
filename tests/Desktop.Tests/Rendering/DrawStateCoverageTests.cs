/*
 * Checks by reflection that the digest used to reuse a kept frame reacts to what is drawn. Stage
 * builds a small scene, and its Digest method reads the runtime into a FrameState and takes its
 * signature. Properties lists the settable properties of the types in Targets; the main theory
 * builds a new Stage for a row, takes a digest, changes one property through Changed or Values,
 * and takes the digest again. NotDrawn excuses properties, Before puts the stage in the state
 * where a property shows, and a second test checks that their keys still name real properties. The
 * remaining tests look for component types nobody has listed, and change the fields of the
 * renderers' draw descriptions one by one.
 */
using System.Numerics;
using System.Reflection;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

/// <summary>
/// A kept frame is shown again only while its digest stays the same, so every property of an engine object that
/// changes what is drawn must change the digest. These tests change each settable property of each drawable, one
/// at a time, found by reflection so that a property added later is covered without anyone remembering it.
/// </summary>
public class DrawStateCoverageTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>Properties that change nothing on screen, each with the reason.</summary>
    private static readonly Dictionary<string, string> NotDrawn = new()
    {
        ["Mesh.Positions"] = "a mesh is drawn as uploaded for its Version; new data shows once Version is bumped",
        ["Mesh.Normals"] = "as Positions",
        ["Mesh.Colors"] = "as Positions",
        ["Mesh.UVs"] = "as Positions",
        ["Mesh.Indices"] = "as Positions",
        ["Mesh.Parts"] = "the solid pieces a camera keeps out of; not drawn",
        ["UIImage.RaycastTarget"] = "whether it takes touches",
        ["UIButton.Shortcut"] = "a key that presses it",
        ["UIButton.AlternateShortcut"] = "a key that presses it",
        ["UIButton.ShortcutAction"] = "an input action that presses it",
        ["UIButton.AlternateShortcutAction"] = "an input action that presses it",
        ["UIButton.IsDefault"] = "where the focus goes when a dialog opens; the focus itself is drawn",
        ["UIButton.Focusable"] = "whether the arrow keys may move the focus onto it",
        ["UIScrollView.ContentHeight"] = "only bounds how far it scrolls; the scroll itself is drawn",
        ["UIScrollView.LineHeight"] = "the wheel's step",
        ["UIButton.ClickCount"] = "counts presses",
        // A camera's view is its place and direction; a sun is only a direction.
        ["camera place/Transform.LocalScale"] = "a camera's view does not scale",
        ["sun place/Transform.LocalPosition"] = "sunlight has a direction, not a place",
        ["sun place/Transform.Position"] = "as LocalPosition",
        ["sun place/Transform.LocalScale"] = "as LocalPosition",
        // An element is placed by its rectangle (the offset is the transform's x and y); it never turns or scales.
        ["element offset/Transform.LocalRotation"] = "an element does not turn",
        ["element offset/Transform.Rotation"] = "as LocalRotation",
        ["element offset/Transform.LocalEulerAngles"] = "as LocalRotation",
        ["element offset/Transform.EulerAngles"] = "as LocalRotation",
        ["element offset/Transform.LocalScale"] = "an element is sized by its rectangle",
    };

    /// <summary>Engine components that draw nothing: the renderers read none of them.</summary>
    private static readonly Dictionary<Type, string> NotDrawnTypes = new()
    {
        [typeof(AudioSource)] = "sound",
        [typeof(BoxCollider)] = "physics",
        [typeof(SphereCollider)] = "physics",
        [typeof(CapsuleCollider)] = "physics",
        [typeof(CharacterController)] = "physics",
        [typeof(CharacterMotor)] = "movement",
        [typeof(MovementController)] = "movement",
        [typeof(RigidBody)] = "physics",
        [typeof(ClipPlayer)] = "animates transforms, which are drawn",
        [typeof(FlagAnimator)] = "animates transforms, which are drawn",
    };

    /// <summary>A small scene with one of every drawable: two cameras, a sun, a textured mesh with a shadow, and two canvases.</summary>
    private sealed class Stage
    {
        public readonly GameRuntime Runtime = new(new MemoryStoreBackend());
        /// <summary>
        /// These references are filled by Build while the constructor runs, so they may be used
        /// once a Stage exists; null! only quiets the compiler until then.
        /// </summary>
        public MeshRenderer Box = null!;
        public Camera Camera = null!;
        public DirectionalLight Sun = null!;
        public UIImage Image = null!;
        public UIText Text = null!;
        public UIButton Button = null!;
        public Canvas Canvas = null!;
        public UIScrollView Scroll = null!;
        /// <summary>
        /// One FrameState serves all digests of a stage, so a second digest also goes through a
        /// state that was already read into.
        /// </summary>
        public readonly FrameState Frame = new();

        public Stage()
        {
            // The scene must be registered under its name before Start can find it. The single
            // step afterwards lets the runtime run one frame before a test reads it.
            Runtime.Scenes.Add("Stage", Build);
            Runtime.Start("Stage");
            new HeadlessHost(Runtime).Step();
        }

        private void Build(Scene s)
        {
            var cam = s.CreateObject("Camera");
            cam.Transform.LocalPosition = new Vector3(0, 5, -10);
            cam.Transform.LookAt(new Vector3(0, 0.5f, 2));
            Camera = cam.AddComponent<Camera>();
            // A second, lower camera: the view switches to it when the first one goes.
            var other = s.CreateObject("Other Camera");
            other.Transform.LocalPosition = new Vector3(8, 3, 0);
            // Values sets the first camera's Depth to -5, which is below this -1, so the view
            // passes to this camera and its different place shows in the digest.
            other.AddComponent<Camera>().Depth = -1;
            var sun = s.CreateObject("Sun");
            sun.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
            Sun = sun.AddComponent<DirectionalLight>();

            var box = s.CreateObject("Box");
            box.Transform.LocalPosition = new Vector3(0, 0.5f, 2);
            Box = box.AddComponent<MeshRenderer>();
            Box.Mesh = MeshBuilder.UnitBox();
            // The texture is needed as well as the mesh: the "mesh texture" target dereferences
            // MainTexture and would have nothing to change without it.
            Box.Material = new Material(Color.FromHex("#1E4FA3")) { MainTexture = new Texture("skin", 4, 4) };
            Box.BlobShadowRadius = 0.8f;

            var canvas = s.CreateObject("Canvas");
            Canvas = canvas.AddComponent<Canvas>();
            Image = Element(canvas, "Image", new Vector2(200, 100), new Vector2(20, 20)).AddComponent<UIImage>();
            // Gives the "panel texture" target its object, separate from the mesh's texture, so a
            // change to one cannot be mistaken for a change to the other.
            Image.Texture = new Texture("badge", 4, 4);
            Text = Element(canvas, "Text", new Vector2(400, 80), new Vector2(20, 140)).AddComponent<UIText>();
            Text.Text = "任务完成";
            var button = Element(canvas, "Button", new Vector2(240, 64), new Vector2(20, 240));
            button.AddComponent<UIImage>().CornerRadius = 12;
            Button = button.AddComponent<UIButton>();
            // The four state colours differ, so moving the button to another state also changes
            // the colour there is to draw.
            Button.NormalColor = Color.FromHex("#1E4FA3");
            Button.HoverColor = Color.FromHex("#2D63C4");
            Button.PressedColor = Color.FromHex("#163A7A");
            Button.DisabledColor = Color.FromHex("#6B7280");
            var list = Element(canvas, "List", new Vector2(260, 100), new Vector2(20, 320));
            list.AddComponent<UIImage>();
            Scroll = list.AddComponent<UIScrollView>();
            // The content is 500 high in a list 100 high, which leaves 400 to scroll. ScrollY at
            // 30 therefore sits well inside the range, and the nudge to 30.375 does too.
            Scroll.ContentHeight = 500;
            Scroll.ScrollY = 30;
            // The row is a child of the list, so there is something inside the scroll view for the
            // scroll to move.
            Element(list, "Row", new Vector2(240, 44), new Vector2(10, 6)).AddComponent<UIImage>();
            // A second canvas over the first: their order is what is drawn on top.
            var top = s.CreateObject("Top Canvas");
            // Values raises the first canvas to 5, above this 1, which swaps the order. The cover
            // spans 40 to 140 both ways and so overlaps the image, which starts at 20 and is 200
            // by 100.
            top.AddComponent<Canvas>().SortOrder = 1;
            Element(top, "Cover", new Vector2(100, 100), new Vector2(40, 40)).AddComponent<UIImage>();
        }

        private static GameObject Element(GameObject parent, string name, Vector2 size, Vector2 offset)
        {
            var go = parent.CreateChild(name);
            var r = go.AddComponent<UIRect>();
            // Anchor and pivot are both zero, so offsets are all measured from the same corner of
            // the parent and the numbers in Build can be read as plain positions.
            r.Anchor(0, 0);
            r.Pivot = Vector2.Zero;
            r.Size = size;
            r.Offset = offset;
            return go;
        }

        public ulong Digest()
        {
            // Sizes and atlas values are the same on each call, so two digests of one stage can
            // differ only through the runtime's own state. Read must come before Signature, which
            // otherwise describes the previous read.
            Frame.Read(Runtime, Width, Height, Width, Height, atlasId: 3, atlasGeneration: 1);
            return Frame.Signature();
        }
    }

    /// <summary>Which object of the stage each drawable type is changed on (some on two: a texture is drawn on a mesh and in a panel).</summary>
    private static readonly (string Label, Type Type, Func<Stage, object> Target)[] Targets =
    {
        ("renderer", typeof(MeshRenderer), s => s.Box),
        ("material", typeof(Material), s => s.Box.Material),
        ("mesh", typeof(Mesh), s => s.Box.Mesh!),
        ("mesh texture", typeof(Texture), s => s.Box.Material.MainTexture!),
        ("panel texture", typeof(Texture), s => s.Image.Texture!),
        ("camera", typeof(Camera), s => s.Camera),
        ("sun", typeof(DirectionalLight), s => s.Sun),
        ("image", typeof(UIImage), s => s.Image),
        ("text", typeof(UIText), s => s.Text),
        ("button", typeof(UIButton), s => s.Button),
        ("canvas", typeof(Canvas), s => s.Canvas),
        ("scroll view", typeof(UIScrollView), s => s.Scroll),
        ("element place", typeof(UIRect), s => s.Image.GameObject.GetComponent<UIRect>()!),
        ("mesh place", typeof(Transform), s => s.Box.Transform),
        ("camera place", typeof(Transform), s => s.Camera.Transform),
        ("sun place", typeof(Transform), s => s.Sun.Transform),
        ("element offset", typeof(Transform), s => s.Text.Transform),
    };

    /// <summary>A property drawn only in some state is changed in that state.</summary>
    private static readonly Dictionary<string, Action<Stage>> Before = new()
    {
        ["UIButton.HoverColor"] = s => SetHidden(s.Button, nameof(UIButton.IsHovered), true),
        ["UIButton.PressedColor"] = s => SetHidden(s.Button, nameof(UIButton.IsPressed), true),
        ["UIButton.DisabledColor"] = s => s.Button.Interactable = false,
        ["UIButton.HasFocus"] = s => SetHidden(s.Runtime.Input, nameof(InputState.KeyboardUsed), true),
    };

    /// <summary>Values for a few properties where a plain nudge would not be a change (the top camera stays on top).</summary>
    private static readonly Dictionary<string, object> Values = new()
    {
        ["Camera.Depth"] = -5f,
        ["Canvas.SortOrder"] = 5,
    };

    public static TheoryData<string, string> Properties()
    {
        // Rows carry only strings, a label and a property name, and the test looks both up again.
        // A type listed under two labels, such as Texture, gives a row for each of them.
        var data = new TheoryData<string, string>();
        foreach (var (label, type, _) in Targets)
            foreach (var p in Settable(type))
                data.Add(label, p.Name);
        return data;
    }

    private static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is not null && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.Name, StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Properties))]
    public void ChangingADrawnPropertyChangesTheDigest(string target, string property)
    {
        // Single throws if two targets share a label, so labels must stay unique.
        var (_, type, find) = Targets.Single(t => t.Label == target);
        var p = type.GetProperty(property)!;
        // The two keys differ for an inherited property: this one names the class that declares
        // it, the next one the target's own type. Before and Values are looked up by the target's
        // type only.
        var key = $"{p.DeclaringType!.Name}.{p.Name}";
        var typeKey = $"{type.Name}.{p.Name}";
        var stage = new Stage();
        // The state is prepared before the first digest, so entering it is not counted as the
        // change under test.
        if (Before.TryGetValue(typeKey, out var prepare)) prepare(stage);
        var obj = find(stage);
        var before = stage.Digest();
        // Nothing has changed between these two digests. If they could differ by themselves, the
        // inequality at the end would prove nothing.
        Assert.Equal(before, stage.Digest());

        var old = p.GetValue(obj);
        // A component is destroyed only by destroying it, which also takes it off its object.
        if (p.Name == nameof(Component.IsDestroyed)) stage.Runtime.Destroy((Component)obj);
        else p.SetValue(obj, Values.TryGetValue(typeKey, out var v) ? v : Changed(p.PropertyType, old));
        // A setter may clamp or ignore the new value; the test would then compare two equal
        // scenes, so it stops here. This holds for properties listed in NotDrawn too.
        Assert.False(Equals(old, p.GetValue(obj)), $"{typeKey}: the test did not manage to change it");
        var after = stage.Digest();

        // An entry with a label excuses one target only: "sun place/Transform.LocalScale" leaves
        // the mesh's scale checked. Listed properties are not required to leave the digest alone,
        // they are just not required to change it.
        if (NotDrawn.ContainsKey(typeKey) || NotDrawn.ContainsKey(key) || NotDrawn.ContainsKey($"{target}/{typeKey}")) return;
        Assert.True(before != after, $"{typeKey} on the {target} changed, the digest did not: a kept frame would be shown stale");
    }

    [Fact]
    public void EveryNotDrawnEntryNamesARealSettablePropertyOfADrawable()
    {
        // Both spellings are accepted, for example "UIImage.RaycastTarget" and
        // "image/UIImage.RaycastTarget". Entries must use the target's type name, even for a
        // property declared in a base class.
        var known = Targets.SelectMany(t => Settable(t.Type).SelectMany(p => new[] { $"{t.Type.Name}.{p.Name}", $"{t.Label}/{t.Type.Name}.{p.Name}" })).ToHashSet();
        var stray = NotDrawn.Keys.Concat(Before.Keys).Concat(Values.Keys).Where(k => !known.Contains(k)).ToList();
        Assert.True(stray.Count == 0, "listed but no such property: " + string.Join(", ", stray));
    }

    // A new kind of engine component must either be drawn (and so changed above) or be listed as drawing nothing.
    [Fact]
    public void EveryEngineComponentIsCoveredOrKnownNotToDraw()
    {
        // Matching is by exact type, so a subclass of a covered component needs its own entry in
        // Targets or NotDrawnTypes.
        var covered = Targets.Select(t => t.Type).ToHashSet();
        var unknown = typeof(Component).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsPublic && !t.IsSubclassOf(typeof(Script)))
            .Where(t => !covered.Contains(t) && !NotDrawnTypes.ContainsKey(t))
            .Select(t => t.Name);
        Assert.Empty(unknown);
    }

    // The renderers draw from these descriptions alone, so each of their fields must be in the digest.
    public static TheoryData<string, string> DescriptionFields()
    {
        var data = new TheoryData<string, string>();
        // A new description type must be added to this list, to the switch that creates one, and
        // to the cases in Digest.
        foreach (var t in new[] { typeof(RendererState), typeof(ViewState), typeof(UIElementState) })
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                data.Add(t.Name, f.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(DescriptionFields))]
    public void EveryFieldOfADrawDescriptionIsInItsDigest(string type, string field)
    {
        var stage = new Stage();
        // Held as object so that SetValue writes into the same instance, boxed if it is a struct,
        // that Digest reads afterwards.
        object state = type switch
        {
            nameof(RendererState) => RendererState.Of(stage.Box),
            nameof(ViewState) => ViewState.Of(stage.Runtime),
            _ => Describe(stage, stage.Text.GameObject),
        };
        var f = state.GetType().GetField(field)!;
        var before = Digest(state);
        var old = f.GetValue(state);
        // Changed has no case for a plain object field, so it gets a new object, which differs
        // from the old one by reference.
        f.SetValue(state, f.FieldType == typeof(object) ? new object() : Changed(f.FieldType, old));
        Assert.True(before != Digest(state), $"{type}.{field} is drawn from but not in the digest");
    }

    private static UIElementState Describe(Stage stage, GameObject go)
    {
        // Called for its side effect: it reads the frame, which fills the UI elements searched on
        // the next line.
        stage.Digest();
        return stage.Frame.UI.Elements.Single(e => ReferenceEquals(e.Key, go));
    }

    private static ulong Digest(object state)
    {
        // The signature is passed by ref so that what AddTo adds is kept. A type without a case
        // adds nothing, and the test then fails because both digests are equal.
        var sig = new FrameSignature();
        switch (state)
        {
            case RendererState r: r.AddTo(ref sig); break;
            case ViewState v: v.AddTo(ref sig); break;
            case UIElementState e: e.AddTo(ref sig); break;
        }
        return sig.Value;
    }

    private static void SetHidden(object obj, string property, object value) =>
        obj.GetType().GetProperty(property)!.SetMethod!.Invoke(obj, new[] { value });

    /// <summary>A value of the type unlike the old one.</summary>
    private static object? Changed(Type type, object? old)
    {
        // Types are matched exactly, and value types are unboxed from old, which must not be null
        // for them.
        if (type == typeof(bool)) return !(bool)old!;
        if (type == typeof(int)) return (int)old! + 1;
        if (type == typeof(float)) return (float)old! + 0.375f;
        // Joining to null counts as joining to an empty string, so a null text changes too.
        if (type == typeof(string)) return (string?)old + "改";
        if (type == typeof(Color))
        {
            var c = (Color)old!;
            // XOR with a non-zero mask changes a channel whatever its value and cannot overflow:
            // #1E4FA3 becomes 4B, 7C, B2. Alpha goes from 255 to 200, and from anything else to
            // 255.
            return new Color((byte)(c.R ^ 0x55), (byte)(c.G ^ 0x33), (byte)(c.B ^ 0x11), c.A == 255 ? (byte)200 : (byte)255);
        }
        if (type == typeof(Vector2)) return (Vector2)old! + new Vector2(0.25f, 0.5f);
        if (type == typeof(Vector3)) return (Vector3)old! + new Vector3(0.25f, 0.5f, 0.125f);
        // A small extra turn, normalised, so the result is still a unit rotation; adding to the
        // components would not ensure that.
        if (type == typeof(Quaternion)) return Quaternion.Normalize((Quaternion)old! * Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0.05f));
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            var i = Array.IndexOf(values, old);
            // Takes the next value and wraps from the last to the first. A value that is not
            // defined has index -1 and so gives the first.
            return values.GetValue((i + 1) % values.Length);
        }
        if (Nullable.GetUnderlyingType(type) is { IsEnum: true } e)
        {
            var values = Enum.GetValues(e);
            // A boxed nullable is either null or the plain enum value. Null becomes the first
            // value; a set value moves to the next and never back to null.
            return old is null ? values.GetValue(0) : values.GetValue((Array.IndexOf(values, old) + 1) % values.Length);
        }
        if (type == typeof(Mesh)) return MeshBuilder.UnitSphere();
        if (type == typeof(Material)) return new Material(Color.FromHex("#F5C542"));
        if (type == typeof(Texture)) return new Texture("other", 4, 4);
        if (type == typeof(Matrix4x4)) return (Matrix4x4)old! * Matrix4x4.CreateTranslation(0.25f, 0, 0);
        if (type == typeof(Rect))
        {
            var r = (Rect)old!;
            return new Rect(r.X + 0.5f, r.Y, r.Width, r.Height);
        }
        if (type.IsArray)
        {
            var a = (Array)old!;
            // The old elements are kept and three default ones follow, so even an empty array
            // changes, and a length divisible by three stays so.
            var copy = Array.CreateInstance(type.GetElementType()!, a.Length + 3);
            Array.Copy(a, copy, a.Length);
            return copy;
        }
        // An unknown type fails loudly, so a property of a new kind cannot go untested.
        throw new InvalidOperationException($"no changed value for a {type.Name}: add one here");
    }
}
