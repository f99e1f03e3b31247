using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>The police dog, low-poly: about 0.7 units at the shoulder, ears up, long tail. Faces +z.</summary>
public static class DogModel
{
    public static Mesh Build(int skin)
    {
        var (main, accent) = Palette.DogSkins[Math.Clamp(skin, 1, 3) - 1];
        // The light malinois is light all over with a dark mask; the others have a tan belly under a dark saddle.
        var face = accent;
        var body = skin == 3 ? main : accent;
        var b = new MeshBuilder("Dog" + skin);
        // Torso: tan belly with the dark saddle on top.
        b.Box(new Vector3(0, 0.52f, 0), new Vector3(0.36f, 0.3f, 0.95f), body);
        b.Box(new Vector3(0, 0.66f, -0.05f), new Vector3(0.38f, 0.14f, 0.8f), main);
        b.Box(new Vector3(0, 0.56f, 0.38f), new Vector3(0.38f, 0.36f, 0.3f), body, new Vector3(-10, 0, 0));
        // Neck and head.
        b.Box(new Vector3(0, 0.78f, 0.52f), new Vector3(0.22f, 0.3f, 0.2f), main, new Vector3(-35, 0, 0));
        b.Box(new Vector3(0, 0.92f, 0.64f), new Vector3(0.26f, 0.24f, 0.28f), main);
        b.Box(new Vector3(0, 0.86f, 0.84f), new Vector3(0.15f, 0.13f, 0.2f), face);
        b.Box(new Vector3(0, 0.89f, 0.95f), new Vector3(0.07f, 0.06f, 0.04f), Color.FromHex("#111111"));
        b.Box(new Vector3(-0.08f, 0.97f, 0.78f), new Vector3(0.04f, 0.04f, 0.02f), Color.FromHex("#111111"));
        b.Box(new Vector3(0.08f, 0.97f, 0.78f), new Vector3(0.04f, 0.04f, 0.02f), Color.FromHex("#111111"));
        // Ears up.
        b.Box(new Vector3(-0.08f, 1.1f, 0.6f), new Vector3(0.07f, 0.16f, 0.05f), main, new Vector3(0, 0, 12));
        b.Box(new Vector3(0.08f, 1.1f, 0.6f), new Vector3(0.07f, 0.16f, 0.05f), main, new Vector3(0, 0, -12));
        // Legs.
        foreach (var x in new[] { -0.12f, 0.12f })
        {
            b.Box(new Vector3(x, 0.22f, 0.34f), new Vector3(0.09f, 0.44f, 0.1f), accent);
            b.Box(new Vector3(x, 0.24f, -0.36f), new Vector3(0.1f, 0.46f, 0.12f), accent, new Vector3(8, 0, 0));
            b.Box(new Vector3(x, 0.03f, 0.37f), new Vector3(0.1f, 0.06f, 0.14f), accent);
            b.Box(new Vector3(x, 0.03f, -0.33f), new Vector3(0.1f, 0.06f, 0.14f), accent);
        }
        // Long tail, drooping.
        b.Box(new Vector3(0, 0.56f, -0.66f), new Vector3(0.07f, 0.07f, 0.42f), main, new Vector3(35, 0, 0));
        // Police harness.
        b.Box(new Vector3(0, 0.6f, 0.22f), new Vector3(0.4f, 0.24f, 0.12f), Palette.PoliceBlue);
        return b.Build();
    }
}
