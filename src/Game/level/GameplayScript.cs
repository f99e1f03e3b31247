using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Level;

/// <summary>
/// The level controller: one per level scene. Runs the intro, the objective dialog, the countdown,
/// the jump, the outcome dialogs, pause and the dialog buttons. Fields are set by the scene builder.
/// </summary>
public sealed partial class GameplayScript : Script
{
    public int totalLevels = 11;
    public GameObject? JoyStick;
    public GameObject? ObjectiveDialog;
    public GameObject? PrisonerParent;
    public GameObject? PauseButton;
    public GameObject? LevelCompleteDialog;
    public GameObject? LevelFailDialog;
    public GameObject? PauseDialog;
    public GameObject? LevelCompleteSound;
    public GameObject? LevelFailSound;
    public GameObject? GamePlaySound;
    public GameObject? ButtonclickSound;
    public UIText? TimerText;
    public GameObject? TimeBar;
    public GameObject? JumpButton;
    public GameObject? AttackButton;
    public GameObject? AttackImage;
    public GameObject? nextButton;
    public GameObject? homeButton;

    /// <summary>The complete dialog's line with the seconds the level took and the best.</summary>
    public UIText? TimeText;
    public GameObject? Stars;
    public GameObject[] TrafficCars = Array.Empty<GameObject>();
    public float TimeOfLevel;
    public int currentLevel;
    public bool IsGameStarted;
    public GameObject? ArrowPointer;
    public GameObject? Prisonerlevel2;
    public GameObject? Player;
    public bool isRunning;
    public GameObject? Camera1;
    public GameObject? Camera2;
    public Texture? d1;
    public Texture? d2;
    public Texture? d3;
    public GameObject? DogTexture;
    public int counterAd;

    // Looked up by name each time they are needed, but remembered while they stay shown:
    // the watches run every frame and a tree walk per frame per name adds up in a big airport.
    private GameObject? _policeHorse, _trotSound, _prisoner1;

    private GameObject? Cached(ref GameObject? slot, string name)
    {
        if (slot is { ActiveInHierarchy: true, IsDestroyed: false }) return slot;
        slot = FindObject(name);
        return slot;
    }

    private GameObject? PoliceHorse => Cached(ref _policeHorse, "PoliceHorse");
    private GameObject? TrotSoundObject => Cached(ref _trotSound, "TrotSound");
    private GameObject? Prisoner1 => Cached(ref _prisoner1, "Prisoner1");

    private string SceneName => Scenes.ActiveSceneName;

    private static void Show(GameObject? obj, bool on) => obj?.SetActive(on);

    private static bool Shown(GameObject? obj) => obj is { ActiveInHierarchy: true };

    private static void PlaySound(GameObject? obj) => obj?.GetComponent<AudioSource>()?.Play();

    private static void StopSound(GameObject? obj) => obj?.GetComponent<AudioSource>()?.Stop();

    private void PlaySound(string name) => PlaySound(FindObject(name));

    private void StopSound(string name) => StopSound(FindObject(name));

    private static void SetFlag(GameObject? obj, string flag, bool value) => obj?.GetComponent<FlagAnimator>()?.SetBool(flag, value);

    private ClipPlayer? DogClips => PoliceHorse?.GetComponent<ClipPlayer>();

    private bool DogIsPlaying(string clip) => DogClips?.IsPlaying(clip) ?? false;

    private void SendTo(string objectName, string message) => FindObject(objectName)?.SendMessage(message);

    /// <summary>The level's time limit in whole seconds, from the scene's level data (the level's own without one).</summary>
    private int LevelTimeLimit() =>
        FindScript<LevelInfoScript>()?.TimeLimitOf(currentLevel) ?? LevelRules.ForNumber(this, currentLevel)?.TimeLimit ?? 0;

    /// <summary>The limit the countdown started from, read when the scene starts; 0 until then.</summary>
    public int TimeLimit { get; private set; }

    /// <summary>The rules of the active scene; null in a scene that is not a known level.</summary>
    private LevelRules? Rules => LevelRules.Of(this);
}
