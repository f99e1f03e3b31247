using DogPatrol.Engine;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Frontend;

/// <summary>The settings panel: music and sound volume in tenths, full screen on or off, the 3D view's resolution, the route hints on or off, and the controls. Each change is kept at once.</summary>
public sealed class SettingsPanelScript : Script
{
    public const string OnText = "开";
    public const string OffText = "关";

    // Set in the scene.
    public UIText? MusicValue;
    public UIText? SoundValue;
    public UIText? FullscreenValue;
    public UIText? RouteHintsValue;
    public UIText? RenderScaleValue;
    public KeyBindingsScript? KeyBindings;

    /// <summary>The 3D view's resolution choices as the panel names them, in the order a press steps through them.</summary>
    public static readonly string[] RenderScaleTexts = { "100 %", "75 %", "自动" };

    private PlayerSettings Settings => PlayerSettings.Of(Runtime);

    public bool IsOpen => GameObject.ActiveSelf;

    private Action? _refresh;

    // A change made elsewhere while the panel shows (F11 switches full screen) shows at once.
    protected override void OnEnabled() => Settings.Changed += _refresh ??= Refresh;

    protected override void OnDisabled()
    {
        if (_refresh is not null) Settings.Changed -= _refresh;
    }

    public void Open()
    {
        // Labels are filled before the panel is activated, so a change made while it was closed
        // already shows.
        Refresh();
        GameObject.SetActive(true);
    }

    public void Close()
    {
        KeyBindings?.Close();
        GameObject.SetActive(false);
    }

    /// <summary>按键设置: the key page over the settings.</summary>
    public void OpenKeyBindings() => KeyBindings?.Open();

    public void MusicDown() => Music(-PlayerSettings.VolumeStep);
    public void MusicUp() => Music(PlayerSettings.VolumeStep);
    public void SoundDown() => Sound(-PlayerSettings.VolumeStep);
    public void SoundUp() => Sound(PlayerSettings.VolumeStep);

    public void ToggleFullscreen()
    {
        Settings.SetFullscreen(!Settings.Fullscreen);
        Refresh();
    }

    public void ToggleRouteHints()
    {
        Settings.SetRouteHints(!Settings.RouteHints);
        Refresh();
    }

    public void NextRenderScale()
    {
        Settings.SetRenderScale((RenderScale)(((int)Settings.RenderScale + 1) % RenderScaleTexts.Length));
        Refresh();
    }

    private void Music(float step)
    {
        // The sum is passed on as it is; no range is applied here.
        Settings.SetMusicVolume(Settings.MusicVolume + step);
        Refresh();
    }

    private void Sound(float step)
    {
        Settings.SetSoundVolume(Settings.SoundVolume + step);
        Refresh();
    }

    private void Refresh()
    {
        var s = Settings;
        if (MusicValue is not null) MusicValue.Text = PlayerSettings.Percent(s.MusicVolume);
        if (SoundValue is not null) SoundValue.Text = PlayerSettings.Percent(s.SoundVolume);
        if (FullscreenValue is not null) FullscreenValue.Text = s.Fullscreen ? OnText : OffText;
        if (RouteHintsValue is not null) RouteHintsValue.Text = s.RouteHints ? OnText : OffText;
        if (RenderScaleValue is not null) RenderScaleValue.Text = RenderScaleTexts[(int)s.RenderScale];
    }
}
