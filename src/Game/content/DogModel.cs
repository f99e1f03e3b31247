using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>
/// The police dog, low-poly: about 0.7 units at the shoulder, ears up, long tail, facing +z. Its parts are
/// named children ("Torso", "Torso/Head", "Torso/Tail", "Torso/LegFL" …) so the clips can move them; every
/// part samples one small skin texture, so the dog's look changes with that texture alone.
/// </summary>
public static class DogModel
{
    public const string TorsoPart = "Torso";

    // Texel slots of a skin.
    private const int Saddle = 0, Legs = 1, Face = 2, Belly = 3, Ear = 4, Tail = 5, Muzzle = 6, Nose = 7, Harness = 8, Badge = 9, Paw = 10;
    private const int SkinWidth = 16;

    // Rest poses, in the model's space (the torso) and the torso's space (everything else).
    private static readonly Vector3 TorsoRest = new(0, 0.55f, 0);
    private static readonly Vector3 HeadRest = new(0, 0.1f, 0.42f);
    private static readonly Vector3 TailRest = new(0, 0.1f, -0.48f);
    private static readonly Vector3 LegFL = new(-0.12f, -0.08f, 0.33f), LegFR = new(0.12f, -0.08f, 0.33f);
    private static readonly Vector3 LegBL = new(-0.12f, -0.06f, -0.33f), LegBR = new(0.12f, -0.06f, -0.33f);

    /// <summary>The skin of dog 1, 2 or 3 as a palette texture (point-filtered, one texel per colour role).</summary>
    public static Texture Skin(int dog)
    {
        var (main, accent) = Palette.DogSkins[Math.Clamp(dog, 1, 3) - 1];
        var tex = new Texture("DogSkin" + dog, SkinWidth, 1) { Smooth = false };
        var black = Color.FromHex("#151515");
        Color[] roles = dog switch
        {
            // Black-and-tan shepherd: dark saddle, ears and tail over tan legs, face and belly; darker muzzle.
            1 => new[] { main, accent, accent, accent.Scaled(1.08f), main, main, Color.FromHex("#3A2A20") },
            // Dark sable: sable coat with lighter legs and belly.
            2 => new[] { main, accent, main, accent, main, main, Color.FromHex("#2E241B") },
            // Light malinois: light all over with a black mask and ears.
            _ => new[] { main, main, main, Color.FromHex("#D8B27A"), accent, main, accent },
        };
        for (var i = 0; i < roles.Length; i++) tex.Set(i, 0, roles[i]);
        tex.Set(Nose, 0, black);
        tex.Set(Harness, 0, Palette.PoliceBlue);
        tex.Set(Badge, 0, Palette.Gold);
        tex.Set(Paw, 0, dog == 3 ? main.Scaled(0.85f) : accent.Scaled(0.8f));
        for (var i = Paw + 1; i < SkinWidth; i++) tex.Set(i, 0, Color.White);
        return tex;
    }

    /// <summary>
    /// Builds the dog under <paramref name="parent"/> as the object <paramref name="name"/> with its clip player
    /// and a <see cref="DogSkin"/> that keeps every part on the torso's texture. Returns the model; the torso
    /// (whose renderer carries the skin) is its child <see cref="TorsoPart"/>.
    /// </summary>
    public static GameObject Build(GameObject parent, string name, int dog)
    {
        var skin = Skin(dog);
        var model = parent.CreateChild(name);
        var torso = Part(model, TorsoPart, TorsoRest, TorsoMesh(), skin);
        torso.GetComponent<MeshRenderer>()!.BlobShadowRadius = 0.62f;
        Part(torso, "Head", HeadRest, HeadMesh(), skin);
        Part(torso, "Tail", TailRest, TailMesh(), skin);
        Part(torso, "LegFL", LegFL, LegMesh(true), skin);
        Part(torso, "LegFR", LegFR, LegMesh(true), skin);
        Part(torso, "LegBL", LegBL, LegMesh(false), skin);
        Part(torso, "LegBR", LegBR, LegMesh(false), skin);

        var player = model.AddComponent<ClipPlayer>();
        foreach (var clip in Clips()) player.AddClip(clip);
        model.AddComponent<DogSkin>().Source = torso.GetComponent<MeshRenderer>();
        return model;
    }

    /// <summary>The dog in its rest pose as one vertex-coloured mesh, for a still dog that needs no texture (the menu).</summary>
    public static Mesh Build(int dog)
    {
        var skin = Skin(dog);
        var b = new MeshBuilder("Dog" + dog);
        var torso = Matrix4x4.CreateTranslation(TorsoRest);
        b.Add(TorsoMesh(skin), torso, Color.White);
        b.Add(HeadMesh(skin), Matrix4x4.CreateTranslation(HeadRest) * torso, Color.White);
        b.Add(TailMesh(skin), Matrix4x4.CreateTranslation(TailRest) * torso, Color.White);
        foreach (var (at, front) in new[] { (LegFL, true), (LegFR, true), (LegBL, false), (LegBR, false) })
            b.Add(LegMesh(front, skin), Matrix4x4.CreateTranslation(at) * torso, Color.White);
        return b.Build();
    }

    private static GameObject Part(GameObject parent, string name, Vector3 at, Mesh mesh, Texture skin)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White) { MainTexture = skin };
        return go;
    }

    private static Mesh TorsoMesh(Texture? bake = null) => new PartMesh("DogTorso", SkinWidth, bake)
        .SkinBox(new Vector3(0, -0.03f, 0), new Vector3(0.34f, 0.28f, 0.92f), Belly)
        .SkinBox(new Vector3(0, 0.1f, -0.06f), new Vector3(0.37f, 0.14f, 0.78f), Saddle)
        .SkinBox(new Vector3(0, 0.01f, 0.36f), new Vector3(0.37f, 0.36f, 0.3f), Face, new Vector3(-10, 0, 0))
        .SkinBox(new Vector3(0, 0.08f, 0.2f), new Vector3(0.4f, 0.26f, 0.14f), Harness)
        .SkinBox(new Vector3(0, 0.18f, 0.2f), new Vector3(0.42f, 0.05f, 0.18f), Harness)
        .SkinBox(new Vector3(0.205f, 0.08f, 0.2f), new Vector3(0.02f, 0.08f, 0.08f), Badge)
        .SkinBox(new Vector3(-0.205f, 0.08f, 0.2f), new Vector3(0.02f, 0.08f, 0.08f), Badge)
        .Build();

    private static Mesh HeadMesh(Texture? bake = null) => new PartMesh("DogHead", SkinWidth, bake)
        .SkinBox(new Vector3(0, 0.1f, 0.04f), new Vector3(0.2f, 0.3f, 0.2f), Saddle, new Vector3(-35, 0, 0))
        .SkinBox(new Vector3(0, 0.26f, 0.2f), new Vector3(0.26f, 0.24f, 0.28f), Face)
        .SkinBox(new Vector3(0, 0.34f, 0.16f), new Vector3(0.27f, 0.08f, 0.26f), Saddle)
        .SkinBox(new Vector3(0, 0.2f, 0.4f), new Vector3(0.15f, 0.13f, 0.2f), Muzzle)
        .SkinBox(new Vector3(0, 0.235f, 0.505f), new Vector3(0.07f, 0.06f, 0.04f), Nose)
        .SkinBox(new Vector3(-0.08f, 0.31f, 0.34f), new Vector3(0.045f, 0.045f, 0.02f), Nose)
        .SkinBox(new Vector3(0.08f, 0.31f, 0.34f), new Vector3(0.045f, 0.045f, 0.02f), Nose)
        .SkinBox(new Vector3(-0.085f, 0.45f, 0.14f), new Vector3(0.075f, 0.17f, 0.05f), Ear, new Vector3(0, 0, 12))
        .SkinBox(new Vector3(0.085f, 0.45f, 0.14f), new Vector3(0.075f, 0.17f, 0.05f), Ear, new Vector3(0, 0, -12))
        .Build();

    private static readonly Vector3 TailCentre = new(0, -0.1f, -0.18f);
    private const float TailLength = 0.42f, TailPitch = 35, TipLength = 0.1f, TipPitch = 15, TipOverlap = 0.03f;

    private static Mesh TailMesh(Texture? bake = null)
    {
        // The tip starts inside the end of the tail and bends a little from it, so the two never part.
        var tailEnd = TailCentre + Vector3.Transform(-Vector3.UnitZ, EngineMath.FromEuler(TailPitch, 0, 0)) * (TailLength / 2);
        var tipCentre = tailEnd + Vector3.Transform(-Vector3.UnitZ, EngineMath.FromEuler(TipPitch, 0, 0)) * (TipLength / 2 - TipOverlap);
        return new PartMesh("DogTail", SkinWidth, bake)
            .SkinBox(TailCentre, new Vector3(0.07f, 0.07f, TailLength), Tail, new Vector3(TailPitch, 0, 0))
            .SkinBox(tipCentre, new Vector3(0.06f, 0.06f, TipLength), Tail, new Vector3(TipPitch, 0, 0))
            .Build();
    }

    private static Mesh LegMesh(bool front, Texture? bake = null) => new PartMesh(front ? "DogLegFront" : "DogLegBack", SkinWidth, bake)
        .SkinBox(new Vector3(0, -0.18f, 0), new Vector3(front ? 0.09f : 0.11f, 0.38f, front ? 0.1f : 0.13f), Legs, new Vector3(front ? 0 : 6, 0, 0))
        .SkinBox(new Vector3(0, -0.43f, 0.03f), new Vector3(0.1f, 0.06f, 0.15f), Paw)
        .Build();

    private static readonly string[] LegPaths = { "Torso/LegFL", "Torso/LegFR", "Torso/LegBL", "Torso/LegBR" };

    /// <summary>The six clips: "Idle01", "Walk", "run" and "gramble" loop; "jump" and "attack" play once.</summary>
    public static IEnumerable<AnimationClip> Clips()
    {
        yield return Idle();
        yield return Gait("Walk", 0.9f, 24, 0.015f, new[] { 0f, 0.5f, 0.5f, 0f }, 10);
        yield return Gait("run", 0.42f, 42, 0.05f, new[] { 0f, 0.12f, 0.5f, 0.62f }, 0, gallopPitch: 6);
        yield return Jump();
        yield return Attack();
        yield return Gramble();
    }

    private static AnimationClip Idle()
    {
        var c = AnimationClip.Create("Idle01", 2.4f);
        for (var i = 0; i <= 4; i++)
        {
            var t = i * 0.6f;
            c.Position("Torso", t, TorsoRest + new Vector3(0, i % 2 == 1 ? 0.008f : 0, 0));
            c.Rotation("Torso/Tail", t, new Vector3(0, i % 2 == 1 ? 14 : -14, 0));
            c.Rotation("Torso/Head", t, new Vector3(i == 2 ? -4 : 0, i == 1 ? 8 : i == 3 ? -8 : 0, 0));
        }
        foreach (var p in LegPaths) c.Rotation(p, 0, Vector3.Zero);
        return c.Build();
    }

    /// <summary>A walking or running cycle: legs swing by <paramref name="swing"/> degrees with per-leg phases, the torso bobs.</summary>
    private static AnimationClip Gait(string name, float period, float swing, float bob, float[] phases, float headNod, float gallopPitch = 0)
    {
        var c = AnimationClip.Create(name, period);
        const int keys = 8;
        for (var k = 0; k <= keys; k++)
        {
            var f = (float)k / keys;
            var t = f * period;
            for (var leg = 0; leg < 4; leg++)
            {
                var a = MathF.Sin(MathF.Tau * (f + phases[leg])) * swing;
                c.Rotation(LegPaths[leg], t, new Vector3(a, 0, 0));
            }
            var up = MathF.Abs(MathF.Sin(MathF.Tau * f * 2)) * bob;
            c.Position("Torso", t, TorsoRest + new Vector3(0, up, 0));
            c.Rotation("Torso", t, new Vector3(MathF.Sin(MathF.Tau * f) * gallopPitch, 0, 0));
            c.Rotation("Torso/Head", t, new Vector3(MathF.Sin(MathF.Tau * f * 2) * headNod * 0.3f + (gallopPitch > 0 ? 8 : 0), 0, 0));
            c.Rotation("Torso/Tail", t, new Vector3(gallopPitch > 0 ? -25 : -5, MathF.Sin(MathF.Tau * f) * 12, 0));
        }
        return c.Build();
    }

    private static AnimationClip Jump()
    {
        var c = AnimationClip.Create("jump", 0.9f, ClipLoop.Once);
        (float T, float Y, float Pitch, float Front, float Back)[] keys =
        {
            (0.0f, 0.0f, 0, 0, 0),
            (0.12f, -0.08f, 8, 20, -15),     // crouch
            (0.3f, 0.35f, -18, -55, 40),     // push off, stretched out
            (0.55f, 0.45f, 0, -30, 30),      // over the top, legs tucked
            (0.75f, 0.15f, 12, 15, -10),     // reaching down to land
            (0.9f, 0.0f, 0, 0, 0),
        };
        foreach (var k in keys)
        {
            c.Position("Torso", k.T, TorsoRest + new Vector3(0, k.Y, 0));
            c.Rotation("Torso", k.T, new Vector3(k.Pitch, 0, 0));
            c.Rotation("Torso/LegFL", k.T, new Vector3(k.Front, 0, 0));
            c.Rotation("Torso/LegFR", k.T, new Vector3(k.Front, 0, 0));
            c.Rotation("Torso/LegBL", k.T, new Vector3(k.Back, 0, 0));
            c.Rotation("Torso/LegBR", k.T, new Vector3(k.Back, 0, 0));
            c.Rotation("Torso/Tail", k.T, new Vector3(-k.Pitch - 10, 0, 0));
        }
        return c.Build();
    }

    private static AnimationClip Attack()
    {
        var c = AnimationClip.Create("attack", 0.8f, ClipLoop.Once);
        (float T, float Y, float Z, float Pitch, float Head, float Front)[] keys =
        {
            (0.0f, 0, 0, 0, 0, 0),
            (0.15f, -0.05f, -0.08f, 10, 10, 15),  // gather
            (0.35f, 0.22f, 0.3f, -28, 25, -70),   // lunge up, front paws out
            (0.55f, 0.12f, 0.25f, -12, 30, -40),  // bite, head low
            (0.8f, 0, 0.1f, 0, 15, 0),
        };
        foreach (var k in keys)
        {
            c.Position("Torso", k.T, TorsoRest + new Vector3(0, k.Y, k.Z));
            c.Rotation("Torso", k.T, new Vector3(k.Pitch, 0, 0));
            c.Rotation("Torso/Head", k.T, new Vector3(k.Head, 0, 0));
            c.Rotation("Torso/LegFL", k.T, new Vector3(k.Front, 0, 0));
            c.Rotation("Torso/LegFR", k.T, new Vector3(k.Front * 0.85f, 0, 0));
            c.Rotation("Torso/LegBL", k.T, new Vector3(-k.Pitch * 0.8f, 0, 0));
            c.Rotation("Torso/LegBR", k.T, new Vector3(-k.Pitch * 0.8f, 0, 0));
        }
        return c.Build();
    }

    /// <summary>Holding on and growling: braced legs, head tugging side to side.</summary>
    private static AnimationClip Gramble()
    {
        var c = AnimationClip.Create("gramble", 0.5f);
        for (var k = 0; k <= 4; k++)
        {
            var t = k * 0.125f;
            var side = k % 2 == 1 ? (k == 1 ? 1 : -1) : 0;
            c.Position("Torso", t, TorsoRest + new Vector3(0, -0.04f, 0.1f));
            c.Rotation("Torso", t, new Vector3(6, side * 3, 0));
            c.Rotation("Torso/Head", t, new Vector3(22, side * 16, side * 8));
            c.Rotation("Torso/LegFL", t, new Vector3(-18, 0, 0));
            c.Rotation("Torso/LegFR", t, new Vector3(-18, 0, 0));
            c.Rotation("Torso/LegBL", t, new Vector3(14, 0, 0));
            c.Rotation("Torso/LegBR", t, new Vector3(14, 0, 0));
            c.Rotation("Torso/Tail", t, new Vector3(-20, side * 10, 0));
        }
        return c.Build();
    }
}

/// <summary>
/// Keeps every part of a multi-part model on the texture of one source renderer, so whoever re-skins the
/// source (the level controller dresses the dog through its torso) re-skins the whole dog.
/// </summary>
public sealed class DogSkin : Script
{
    public MeshRenderer? Source;
    private Texture? _applied;
    private readonly List<MeshRenderer> _parts = new();

    protected override void Started() => Apply();

    protected override void AfterEveryFrame() => Apply();

    private void Apply()
    {
        var texture = Source?.Material.MainTexture;
        if (texture is null || ReferenceEquals(texture, _applied)) return;
        _applied = texture;
        _parts.Clear();
        Collect(GameObject, _parts);
        foreach (var r in _parts)
            if (!ReferenceEquals(r, Source) && !ReferenceEquals(r.Material.MainTexture, texture))
                r.SetMainTexture(texture);
    }

    private static void Collect(GameObject go, List<MeshRenderer> into)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (r is not null) into.Add(r);
        foreach (var child in go.Children) Collect(child, into);
    }
}
