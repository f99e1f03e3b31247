using System.Globalization;
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Services;

namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// Writes a log line whenever the player's screen changes: a scene starts, a dialog shows or hides, play begins.
/// The pause dialog's line also says where the dog is, how far it moved and how often it jumped since play began, and the
/// countdown is logged as the pause dialog shows and hides. Players' logs
/// then tell what was on screen, and a script driving the window checks each step by them. Checks a few cached
/// objects a frame and allocates only when something changed.
/// </summary>
internal sealed class ScreenLog : Script
{
    public const string Prefix = "Screen: ";

    private sealed class Watched(string name, GameObject go)
    {
        public readonly GameObject Go = go;
        public readonly string ShownLine = Prefix + "shown " + name;
        public readonly string HiddenLine = Prefix + "hidden " + name;
        public readonly bool IsPause = name == "pause";
        public bool Shown;
    }

    private readonly List<Watched> _watched = new();
    private Scene? _scene;
    private GameplayScript? _level;
    private GameObject? _dog;
    private bool _playing;
    private ClipPlayer? _dogClips;
    private Vector3 _start;
    private bool _jumping;
    private int _jumps;

    public static void Add(GameRuntime runtime) => runtime.SurvivorScene.CreateObject("ScreenLog").AddComponent<ScreenLog>();

    protected override void EveryFrame()
    {
        var scene = Runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            if (Runtime.Scenes.HasPendingLoad || scene is null) return;
            _scene = scene;
            Log.Info(Prefix + "scene " + scene.Name);
            Watch();
        }
        if (_level is { IsDestroyed: false } level && !_playing && level.IsGameStarted)
        {
            _playing = true;
            _dog = Runtime.Find("PlayerSetup");
            _dogClips = Runtime.Find("PoliceHorse")?.GetComponent<ClipPlayer>();
            _start = _dog?.Transform.Position ?? Vector3.Zero;
            _jumps = 0;
            Log.Info(Prefix + "play started");
        }
        // A jump is its clip starting on the dog's model; the rig itself stays on the ground.
        var jumping = _playing && _dogClips is { IsDestroyed: false } clips && clips.IsPlaying("jump");
        if (jumping && !_jumping) _jumps++;
        _jumping = jumping;
        for (var i = 0; i < _watched.Count; i++)
        {
            var w = _watched[i];
            var shown = !w.Go.IsDestroyed && w.Go.ActiveInHierarchy;
            if (shown == w.Shown) continue;
            w.Shown = shown;
            Log.Info(shown ? w.ShownLine : w.HiddenLine);
            if (shown && w.IsPause && _dog is { IsDestroyed: false } d) Log.Info(DogLine(d.Transform.Position));
            // The countdown as the pause found and left it: equal figures say the pause held it.
            if (w.IsPause && _level is { IsDestroyed: false } paused)
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}countdown {paused.TimeOfLevel:0} s"));
        }
    }

    private string DogLine(Vector3 at) => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}dog at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}), moved {Vector2.Distance(new(at.X, at.Z), new(_start.X, _start.Z)):0.00} m and jumps {_jumps} since play started");

    private void Watch()
    {
        _watched.Clear();
        _playing = false;
        _dog = null;
        _level = FindScript<GameplayScript>();
        if (_level is { } c)
        {
            Add("objective", c.ObjectiveDialog);
            Add("pause", c.PauseDialog);
            Add("complete", c.LevelCompleteDialog);
            Add("failed", c.LevelFailDialog);
        }
        if (FindScript<Consent>() is { } consent)
        {
            Add("consent", consent.GameObject);
            Add("consent buttons", consent.AcceptButton);
        }
    }

    private void Add(string name, GameObject? go)
    {
        if (go is not null) _watched.Add(new Watched(name, go));
    }
}
