using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Level;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.AndroidUtility;

namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// Brings up one screen or dialog shortly after start, by the same calls the game's buttons and triggers make,
/// so a screenshot can show it without driving the mouse (tools/contact-sheet.sh).
/// </summary>
internal sealed class ScreenStage : Script
{
    private const double Settle = 0.6;
    private const double ReadObjective = 1.5;

    /// <summary>The screens and dialogs --stage brings up.</summary>
    public static readonly string[] Stages = { "rate-us", "exit", "settings", "locked-dog", "unlocked-dog", "play", "pause", "complete", "failed", "found-item", "defuse" };

    /// <summary>--stage banner:SCENE shows the banner over that scene.</summary>
    public const string BannerStage = "banner:";

    public string Stage = "";
    private double _at = -1;
    private bool _objectiveAnswered;
    private bool _done;
    private bool _carrying;

    public static void Add(GameRuntime runtime, string stage)
    {
        var go = runtime.SurvivorScene.CreateObject("ScreenStage");
        go.AddComponent<ScreenStage>().Stage = stage;
    }

    protected override void EveryFrame()
    {
        if (_done) return;
        var now = Runtime.Time.RealTime;
        var level = FindScript<GameplayScript>();
        if (Stage.StartsWith(BannerStage, StringComparison.Ordinal))
        {
            if (Runtime.Find(BannerView.TopBannerObject) is null) return;
            if (_at < 0) { _at = now + Settle; return; }
            if (now < _at) return;
            var target = Stage[BannerStage.Length..];
            if (target.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(target.AsSpan(5), out var n))
                Runtime.Store.SetInt(DogPatrol.Game.Progress.PrefKeys.CurrentLevel, n);
            Runtime.Scenes.LoadScene(target);
            // In a level, go on to play: answer the objective so the controls show.
            Stage = "play";
            _at = -1;
            return;
        }
        if (Stage is "locked-dog" or "unlocked-dog")
        {
            if (FindScript<DogSelectionScript>() is not { } dogs) return;
            if (_at < 0) { _at = now + Settle; return; }
            if (now < _at) return;
            dogs.RightButtonClicked();
            // The rewarded video for all dogs, watched with the locked one on show.
            if (Stage == "unlocked-dog") dogs.UnlockAll();
            _done = true;
            return;
        }
        if (Stage is "rate-us" or "exit" or "settings")
        {
            if (FindScript<MainMenuScript>() is not { } menu) return;
            if (_at < 0) { _at = now + Settle; return; }
            if (now < _at) return;
            if (Stage == "rate-us") menu.RateButtonClicked();
            else if (Stage == "settings") Runtime.FindIncludingInactive(DogPatrol.Game.Scenes.SettingsPanel.ObjectName)?.GetComponent<SettingsPanelScript>()?.Open();
            else DesktopAndroidUtility.Of(Runtime).ShowExitDialog();
            _done = true;
            return;
        }
        if (level is null) return;
        // In a level: answer the objective dialog first, as the player would, then wait a moment.
        if (!_objectiveAnswered)
        {
            // Read it first, as a player would: the dialog may be called up again within its first second.
            if (level.ObjectiveDialog is not { ActiveInHierarchy: true }) { _at = -1; return; }
            if (_at < 0) { _at = now + ReadObjective; return; }
            if (now < _at) return;
            level.OkButtonclickedOfObjectiveDialog();
            _objectiveAnswered = true;
            _at = now + Settle;
            return;
        }
        if (now < _at) return;
        switch (Stage)
        {
            case "play": break;
            case "pause": level.PauseButtonClicked(); break;
            case "complete": level.showLevelCompleteDialog(); break;
            case "failed": level.showLevelFailDialog(); break;
            case "found-item": FindScript<ItemPicked>()?.BagFound(); break;
            case "defuse":
                // The bomb is found and carried first; only then is the disposal point there to walk into.
                if (!_carrying)
                {
                    var picked = FindScript<ItemPicked>();
                    picked?.BagFound();
                    picked?.OkButtonClicked();
                    _carrying = true;
                    _at = now + Settle;
                    return;
                }
                var end = FindScript<ReachedEndPositionLevel6>();
                var dog = Runtime.Find("PlayerSetup");
                if (end is not null && dog is not null) dog.Transform.Position = end.Transform.Position;
                break;
        }
        _done = true;
    }
}
