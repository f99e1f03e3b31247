using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Mediation;
using QZ;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// The main menu: banners from both ad layers, the back key's exit flow, play and dog selection,
/// the rate-us dialog and the links to the maker's pages. The menu object also carries the click sound.
/// </summary>
public class MainMenuScript : Script
{
    public const string CallingBannerLine = "Calling Banner";
    public const string ExitAdLine = "Interstitial Call Sent Now Show Ad = AppExit Interstitial";
    public const int MenuFrameRate = 60;

    public GameObject? rateUsDialog;
    public GameObject? PlayButton;
    public GameObject? RateButton;
    public GameObject? MoreButton;
    public GameObject? DogSelection;

    protected override void Created()
    {
        // A level leaves its marker behind; the menu is where it ends.
        if (Store.GetInt(PrefKeys.MmAd, 0) == 1) Store.DeleteKey(PrefKeys.MmAd);
    }

    protected override void OnEnabled() => Sdk.showBanner(this);

    protected override void Started()
    {
        Log.Info(CallingBannerLine);
        AdsUtility.showBanner(this);
        Store.SetInt(PrefKeys.ShowRateDialog, Store.GetInt(PrefKeys.ShowRateDialog, PrefKeys.ShowRateDialogDefault) + 1);
        Time.TargetFrameRate = MenuFrameRate;
    }

    protected override void EveryFrame()
    {
        if (!Input.Actions.Pressed(ActionMap.Back)) return;
        Log.Info(ExitAdLine);
        AdsUtility.showExitAd(this);
    }

    public void StartButtonClick()
    {
        AdsUtility.hideBanner(this);
        PlayClick();
        Scenes.LoadScene(SceneNames.LevelSelection);
    }

    public void DogSelectionButtonClicked() => Scenes.LoadScene(SceneNames.DogSelection);

    /// <summary>The menu's rate button: the dialog takes the place of the four menu buttons.</summary>
    public void RateButtonClicked()
    {
        PlayClick();
        PlayButton?.SetActive(false);
        RateButton?.SetActive(false);
        MoreButton?.SetActive(false);
        DogSelection?.SetActive(false);
        rateUsDialog?.SetActive(true);
    }

    public void LikeItButton_OnClickListener()
    {
        PlayClick();
        Store.SetInt(PrefKeys.RateUs, 1);
        Store.Save();
        Store.SetInt(PrefKeys.AlreadyRated, 1);
        OpenLink(AdMediation.Of(Runtime).RateUsLink, "rate-us");
        notnowButtonClicked();
    }

    public void notnowButtonClicked()
    {
        ShowAll();
        rateUsDialog?.SetActive(false);
    }

    public void ShowAll()
    {
        PlayButton?.SetActive(true);
        RateButton?.SetActive(true);
        MoreButton?.SetActive(true);
        DogSelection?.SetActive(true);
    }

    public void PrivacyButton_OnClickListener()
    {
        PlayClick();
        Runtime.Platform.OpenUrl(MakerPages.PrivacyPolicy);
    }

    public void FBlikeButton_OnClickListener()
    {
        PlayClick();
        Runtime.Platform.OpenUrl(MakerPages.SocialPage);
    }

    public void MoreButton_OnClickListener()
    {
        PlayClick();
        OpenLink(AdMediation.Of(Runtime).MoreAppsLink, "more-apps");
    }

    /// <summary>Without a configured link there is nothing to open; the menu goes on.</summary>
    private void OpenLink(string? link, string what)
    {
        if (string.IsNullOrEmpty(link))
        {
            Log.Info("No " + what + " link is configured; nothing opened.");
            return;
        }
        Runtime.Platform.OpenUrl(link);
    }

    private void PlayClick() => GameObject.GetComponent<AudioSource>()?.Play();
}
