using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Everything one shown mesh renderer is drawn from, read from the engine objects once a frame. The 3D view is
/// drawn from these values alone and the frame's digest is made of the same values, so nothing can be drawn that
/// the digest does not see. A mesh's and a texture's data are drawn as uploaded for their version.
/// </summary>
internal struct RendererState
{
    /// <summary>Which renderer it is: the still layer follows each one by it. Never read for drawing.</summary>
    public object Key;
    public Engine.Mesh? Mesh;
    public int MeshVersion;
    public Engine.Mesh? FarMesh;
    public int FarMeshVersion;
    public float FarDistance;
    public Matrix4x4 World;
    public bool OnTop;
    public float BlobRadius;
    public Color Color;
    public float Emission;
    public bool Unlit;
    public Texture? Texture;
    public int TextureVersion;
    public bool TextureSmooth;

    public static RendererState Of(MeshRenderer mr)
    {
        var m = mr.Material;
        var texture = m.MainTexture;
        return new RendererState
        {
            Key = mr,
            Mesh = mr.Mesh,
            MeshVersion = mr.Mesh?.Version ?? 0,
            FarMesh = mr.FarMesh,
            FarMeshVersion = mr.FarMesh?.Version ?? 0,
            FarDistance = mr.FarDistance,
            World = mr.Transform.WorldMatrix,
            OnTop = mr.DrawOnTop,
            BlobRadius = mr.BlobShadowRadius,
            Color = m.Color,
            Emission = m.Emission,
            Unlit = m.Unlit,
            Texture = texture,
            TextureVersion = texture?.Version ?? 0,
            TextureSmooth = texture?.Smooth ?? false,
        };
    }

    public readonly void AddTo(ref FrameSignature sig)
    {
        sig.AddIdentity(Key);
        sig.AddIdentity(Mesh);
        sig.Add(MeshVersion);
        sig.AddIdentity(FarMesh);
        sig.Add(FarMeshVersion);
        sig.Add(FarDistance);
        sig.Add(World);
        sig.Add(OnTop);
        sig.Add(BlobRadius);
        sig.Add(Color);
        sig.Add(Emission);
        sig.Add(Unlit);
        sig.AddIdentity(Texture);
        sig.Add(TextureVersion);
        sig.Add(TextureSmooth);
    }
}

/// <summary>The view the 3D scene is drawn from: the camera, its sky and fog, and the sun.</summary>
internal struct ViewState
{
    private static readonly Vector3 FallbackSun = Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f));

    // A scene without a sun is lit as by a sun left as it comes; read only.
    private static readonly DirectionalLight DefaultSun = new();

    /// <summary>False when no camera is on: the view is black and nothing else is drawn.</summary>
    public bool HasCamera;
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    public float FieldOfView;
    public float Near;
    public float Far;
    public Color SkyHorizon;
    public Color SkyTop;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
    /// <summary>Where the sunlight goes, in the engine's space, of unit length.</summary>
    public Vector3 SunDirection;
    /// <summary>The sun's colour times its intensity, and the sky's light, as 0..1 per channel.</summary>
    public Vector3 SunLight;
    public Vector3 Ambient;

    public static ViewState Of(GameRuntime runtime)
    {
        var cam = CameraSelection.Current(runtime);
        if (cam is null) return default;
        var t = cam.Transform;
        var view = new ViewState
        {
            HasCamera = true,
            Position = t.Position,
            Forward = t.Forward,
            Up = t.Up,
            FieldOfView = cam.FieldOfView,
            Near = cam.Near,
            Far = cam.Far,
            SkyHorizon = cam.SkyHorizon,
            SkyTop = cam.SkyTop,
            FogColor = cam.FogColor,
            FogStart = cam.FogStart,
            FogEnd = cam.FogEnd,
        };
        var sun = CameraSelection.Sun(runtime);
        if (sun is null)
        {
            var d = DefaultSun;
            view.SunDirection = FallbackSun;
            view.SunLight = ToVector(d.Color) * d.Intensity;
            view.Ambient = ToVector(d.Ambient);
        }
        else
        {
            var f = sun.Transform.Forward;
            view.SunDirection = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : FallbackSun;
            view.SunLight = ToVector(sun.Color) * sun.Intensity;
            view.Ambient = ToVector(sun.Ambient);
        }
        return view;
    }

    public readonly void AddTo(ref FrameSignature sig)
    {
        sig.Add(HasCamera);
        if (!HasCamera) return;
        sig.Add(Position);
        sig.Add(Forward);
        sig.Add(Up);
        sig.Add(FieldOfView);
        sig.Add(Near);
        sig.Add(Far);
        sig.Add(SkyHorizon);
        sig.Add(SkyTop);
        sig.Add(FogColor);
        sig.Add(FogStart);
        sig.Add(FogEnd);
        sig.Add(SunDirection);
        sig.Add(SunLight);
        sig.Add(Ambient);
    }

    public static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}

/// <summary>
/// The 3D view of one frame as drawn: the view and every shown mesh renderer (with a mesh, or with a blob shadow),
/// in scene order. Read once a frame; the lists are kept, so reading allocates nothing once they have grown.
/// </summary>
internal sealed class SceneState
{
    private readonly List<RendererState> _renderers = new();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public ViewState View;
    public IReadOnlyList<RendererState> Renderers => _renderers;

    /// <summary>Reads the frame from the runtime, for a view of the given size in pixels.</summary>
    public void Read(GameRuntime runtime, int width, int height)
    {
        Width = width;
        Height = height;
        View = ViewState.Of(runtime);
        _renderers.Clear();
        if (!View.HasCamera) return;
        // The runtime keeps the renderers in scene order until the hierarchy changes: no walk over every component.
        var renderers = runtime.ComponentsOf<MeshRenderer>();
        for (var i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (!mr.IsActiveAndEnabled) continue;
            if (mr.Mesh is null && mr.BlobShadowRadius <= 0) continue;
            _renderers.Add(RendererState.Of(mr));
        }
    }

    /// <summary>The size and the view: what every pixel of the 3D picture depends on besides the renderers.</summary>
    public void AddViewTo(ref FrameSignature sig)
    {
        sig.Add(Width);
        sig.Add(Height);
        View.AddTo(ref sig);
    }

    /// <summary>The whole 3D picture: the same digest twice means the same picture.</summary>
    public void AddTo(ref FrameSignature sig)
    {
        AddViewTo(ref sig);
        sig.Add(_renderers.Count);
        for (var i = 0; i < _renderers.Count; i++) _renderers[i].AddTo(ref sig);
    }
}
