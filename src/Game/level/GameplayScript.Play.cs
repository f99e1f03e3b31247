using System.Globalization;
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Paths;
using QZ;

namespace DogPatrol.Game.Level;

// The intro, the objective dialog, the countdown, the jump and the lost level.
public sealed partial class GameplayScript
{
    private static readonly Vector3 JumpCentre = new(0.51f, 30f, 1.54f);
    private static readonly Vector3 RestingCentre = new(0.51f, 4.61f, 1.54f);

    /// <summary>Distance under which the runner of the runner-chase levels takes off.</summary>
    private const float RunnerWakeDistance = 10f;

    protected override void Created()
    {
        // Dress the dog in the chosen skin; an unknown number keeps the scene's skin.
        var skin = Store.GetInt(PrefKeys.SelectedDog, PrefKeys.SelectedDogDefault) switch
        {
            1 => (true, d1),
            2 => (true, d2),
            3 => (true, d3),
            _ => (false, null),
        };
        if (!skin.Item1) return;
        var renderer = DogTexture?.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        // Own copy, so a material shared with other renderers keeps its texture.
        renderer.Material = renderer.Material.Clone();
        renderer.Material.MainTexture = skin.Item2;
    }

    protected override void Started()
    {
        Store.SetInt(PrefKeys.MmAd, 1);
        IsGameStarted = false;
        InvokeRepeating(nameof(GameTimer), 0, 1);
        // The jump's calls looked up now, not at the first jump in play.
        PrepareCall(nameof(EndJumpAnim));
        if (FindObject("PlayerSetup") is { } rig)
        {
            rig.PrepareMessage("DisableGravity");
            rig.PrepareMessage("EnableGravity");
        }
        currentLevel = LevelRules.PlayedLevel(this);
        CustomAnalytics.logDesignEvent(this, "User Start Playing : " + currentLevel.ToString(CultureInfo.InvariantCulture));
        TimeLimit = LevelTimeLimit();
        TimeOfLevel = TimeLimit;
        // Every text the countdown can show is made now, so the seconds tick by without allocating.
        for (var t = (int)TimeOfLevel; t >= 0; t--) ToMiutesSeconds(t);

        // A scene with no rules keeps its controls as built and gets no objective dialog.
        if (Rules is not { } rules) return;
        HideExtra();
        // Without a delay the intro watch alone brings the dialog.
        if (rules.DialogDelay is { } delay) Invoke(nameof(ShowObjectiveDialog), delay);
        if (rules.Group == LevelGroup.RunnerChase)
        {
            Player = FindObject("PlayerSetup");
            Prisonerlevel2 = FindObject("Prisoner2");
            isRunning = false;
        }
    }

    protected override void EveryFrame()
    {
        if (Rules is { } rules)
        {
            if (rules.IntroWatch) IntroWatch(rules);
            if (rules.RunnerWatch) RunnerWatch();
        }
        if (DogIsPlaying("jump")) StopSound(TrotSoundObject);
    }

    /// <summary>When the prisoner's intro walk is over and nothing is on screen yet, the objective comes.</summary>
    private void IntroWatch(LevelRules rules)
    {
        var prisoner = Prisoner1;
        if (prisoner is null) return;
        var intro = PathMovers.First(prisoner);
        if (intro is null || intro.IsUnderWay) return;
        if (IsGameStarted || Shown(ObjectiveDialog) || Shown(LevelCompleteDialog) || Shown(LevelFailDialog)) return;

        SetFlag(prisoner, "idle", true);
        if (rules.AlarmAtIntroEnd)
        {
            var alarm = FindObject("AlarmSound")?.GetComponent<AudioSource>();
            if (alarm is { IsPlaying: false })
            {
                alarm.Play();
                var light = FindObject("RedLight")?.GetComponent<FlagAnimator>();
                if (light is not null) light.Enabled = true;
            }
        }
        // One call per frame while the conditions hold: each shows the dialog again.
        Invoke(nameof(ShowObjectiveDialog), 1);
    }

    /// <summary>The runner takes off once the dog comes near, before or after OK, once per scene.</summary>
    private void RunnerWatch()
    {
        if (isRunning || Player is null || Prisonerlevel2 is null) return;
        if (Vector3.Distance(Player.Transform.Position, Prisonerlevel2.Transform.Position) >= RunnerWakeDistance) return;
        isRunning = true;
        SetFlag(Prisonerlevel2, "run", true);
        var mover = PathMovers.First(Prisonerlevel2);
        if (mover is not null) mover.Enabled = true;
    }

    protected override void AppQuit() => Log.Info("GameplayScript: app quit handler ran");

    /// <summary>One countdown tick; counts only while the level is being played.</summary>
    public void GameTimer()
    {
        if (!IsGameStarted) return;
        TimeOfLevel -= 1;
        if (TimeOfLevel > 0)
        {
            if (TimerText is not null) TimerText.Text = ToMiutesSeconds((int)TimeOfLevel);
        }
        else
        {
            showLevelFailDialog();
        }
    }

    // Formatted once per value: the countdown shows a new one every second, and steady play must not allocate.
    // The strings never change, so every runtime may share them.
    private static readonly string?[] FormattedTimes = new string?[100 * 60];

    /// <summary>Seconds as "m : ss", minutes without leading zeros.</summary>
    public string ToMiutesSeconds(int time)
    {
        if ((uint)time < (uint)FormattedTimes.Length)
            return FormattedTimes[time] ??= FormatMinutesSeconds(time);
        return FormatMinutesSeconds(time);
    }

    private static string FormatMinutesSeconds(int time)
    {
        var m = time / 60;
        var s = time % 60;
        return m.ToString(CultureInfo.InvariantCulture) + (s < 10 ? " : 0" : " : ") + s.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowObjectiveDialog()
    {
        // Calls arranged before OK can still fire after it (the intro watch arranges one a frame, the delayed one
        // comes at 2 or 4 s); once the level runs they must not bring the dialog, the old camera or OK's start back.
        if (IsGameStarted) return;
        var scene = SceneName;
        Log.Info(scene);
        var rules = Rules;
        if (rules is { AlarmAtIntroEnd: true }) StopSound("AlarmSound");
        if (rules is { CameraChangeAtDialog: true })
        {
            Show(Camera1, true);
            Show(Camera2, false);
            Log.Info("Camera Changing");
        }
        Show(ObjectiveDialog, true);
    }

    /// <summary>OK of the objective dialog: the level's actors set off and the controls appear. Runs in full on every press.</summary>
    public void OkButtonclickedOfObjectiveDialog()
    {
        Log.Info("Ok Button Clicked");
        var rules = Rules;
        if (rules is { EscapeAtOk: true })
        {
            var prisoner = FindObject("Prisoner1");
            SetFlag(prisoner, "idle", false);
            SetFlag(prisoner, "run", true);
            var light = FindObject("RedLight")?.GetComponent<FlagAnimator>();
            if (light is not null) light.Enabled = false;
            if (prisoner is not null)
            {
                // The intro path gives way to the escape path.
                var intro = PathMovers.First(prisoner);
                var escape = PathMovers.Second(prisoner);
                if (intro is not null) intro.Enabled = false;
                if (escape is not null) escape.Enabled = true;
            }
        }
        if (rules is { SmoothFollowAtOk: true }) SendTo("Main Camera", "EnableSmoothFollowCamera");
        if (rules is { CameraRetargetAtOk: true }) SendTo("Main Camera", "ChangeTargetOfLevel2");
        if (rules is not null)
        {
            // By index: the dialog can come back many times, and a foreach over the read-only lists boxes an enumerator each press.
            var hidden = rules.HiddenAtOk;
            for (var i = 0; i < hidden.Count; i++) Show(FindObject(hidden[i]), false);
            var cues = rules.CuesAtOk;
            for (var i = 0; i < cues.Count; i++) PlaySound(cues[i]);
        }
        Show(ArrowPointer, true);
        IsGameStarted = true;
        PlaySound(ButtonclickSound);
        Show(ObjectiveDialog, false);
        ShowExtra();
    }

    public void HideExtra()
    {
        Show(JoyStick, false);
        Show(TimeBar, false);
        Show(JumpButton, false);
        Show(AttackButton, false);
        Show(AttackImage, false);
        Show(PauseButton, false);
    }

    /// <summary>The play controls; the search levels have no attack, elsewhere the catch shows the attack button.</summary>
    public void ShowExtra()
    {
        Show(JoyStick, true);
        Show(TimeBar, true);
        Show(JumpButton, true);
        if (Rules is { HasAttack: false })
        {
            Show(AttackButton, false);
            Show(AttackImage, false);
            Show(PauseButton, true);
        }
        else
        {
            Show(AttackImage, true);
            Show(PauseButton, true);
        }
    }

    public void JumpButtonClicked()
    {
        if (DogIsPlaying("jump")) return;
        StopSound(TrotSoundObject);
        DogClips?.Play("jump");
        PlaySound("WoofSound");
        var rig = FindObject("PlayerSetup");
        var controller = rig?.GetComponent<CharacterController>();
        if (controller is not null) controller.Center = JumpCentre;
        rig?.SendMessage("DisableGravity");
        Invoke(nameof(EndJumpAnim), DogClips?.Length("jump") ?? 0);
    }

    public void EndJumpAnim()
    {
        if (!DogIsPlaying("run")) DogClips?.Play("Idle01");
        var rig = FindObject("PlayerSetup");
        rig?.SendMessage("EnableGravity");
        var controller = rig?.GetComponent<CharacterController>();
        if (controller is not null) controller.Center = RestingCentre;
    }

    /// <summary>The countdown ran out: the level is lost and the scene stands still.</summary>
    public void showLevelFailDialog()
    {
        IsGameStarted = false;
        StopSound(TrotSoundObject);
        CustomAnalytics.logLevelFailed(this, "Level Failed : ", currentLevel.ToString(CultureInfo.InvariantCulture));
        StopSound(GamePlaySound);
        PlaySound(LevelFailSound);
        Show(LevelFailDialog, true);
        Sdk.showInter(this, LevelAdHandler.For(Runtime));
        showAd();
        Time.TimeScale = 0;
        HideExtra();
    }

    /// <summary>An interstitial of the maker's ad manager (not the exit kind).</summary>
    public void showAd() => AdsUtility.showAd(this, false);

    public void startAnimation() { }
}
