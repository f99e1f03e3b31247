using System.Globalization;
using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Ads;

/// <summary>How a full-screen test creative looks: colours, the network's name and the kind of ad.</summary>
public sealed record TestAdLook(Color Creative, Color Accent, Color Text, string Network, string Kind, string ObjectName, string CloseButtonName);

/// <summary>
/// A full-screen test creative: a blocker that takes every touch, the creative marked "测试广告", a countdown,
/// and a close button that appears when the countdown ends. Runs on real time, so it counts while the game under it stands still.
/// </summary>
public sealed class TestAdOverlay
{
    public const string Marker = "测试广告";
    public const string CloseLabel = "关闭";

    private readonly TestAdOverlayHost _host;
    private readonly UIText _countdown;
    private readonly GameObject _closeButton;
    private readonly string _waitingFormat;
    private readonly string _doneText;
    private int _shownSeconds = -1;

    internal TestAdOverlay(TestAdOverlayHost host, TestAdLook look, double now, double countdownSeconds, string waitingFormat, string doneText, int sortOrder)
    {
        _host = host;
        Look = look;
        OpenedAt = now;
        CloseableAt = now + Math.Max(0, countdownSeconds);
        _waitingFormat = waitingFormat;
        _doneText = doneText;

        Root = UIKit.SurvivorCanvas(host.Runtime, look.ObjectName, sortOrder);
        UIKit.Blocker(Root, "Blocker", Color.Black.WithAlpha(0.85f));
        var style = UIKit.StyleOf(Root);
        var creative = UIKit.Box(Root, "Creative", look.Creative, 16, look.Accent, 6);
        UIKit.Place(creative, new Vector2(0.5f, 0.5f), new Vector2(960, 560));

        var badge = UIKit.Box(creative, "Badge", look.Accent, 8);
        UIKit.Place(badge, new Vector2(0, 0), new Vector2(170, 52), new Vector2(20, 20));
        UIKit.Label(badge, "Marker", Marker, style.BodySize, Color.White);

        var title = UIKit.Label(creative, "Title", look.Kind, style.HeadingSize, look.Text);
        UIKit.Place(title.GameObject, new Vector2(0.5f, 0.38f), new Vector2(900, 70));
        var network = UIKit.Label(creative, "Network", look.Network, style.BodySize, look.Text);
        UIKit.Place(network.GameObject, new Vector2(0.5f, 0.52f), new Vector2(900, 50));
        _countdown = UIKit.Label(creative, "Countdown", "", style.BodySize, look.Text);
        UIKit.Place(_countdown.GameObject, new Vector2(0.5f, 0.8f), new Vector2(900, 50));

        var close = UIKit.Button(creative, look.CloseButtonName, CloseLabel, new Vector2(140, 56), Close);
        // Once it shows, the focus goes to it: Enter closes the ad as the back key does.
        UIKit.MainButton(close);
        UIKit.Place(close.GameObject, new Vector2(1, 0), new Vector2(140, 56), new Vector2(-20, 20));
        _closeButton = close.GameObject;
        _closeButton.SetActive(false);
        _shownSeconds = (int)Math.Ceiling(CloseableAt - now - 1e-9);
        _countdown.Text = string.Format(CultureInfo.InvariantCulture, _waitingFormat, _shownSeconds);
    }

    public TestAdLook Look { get; }
    public GameObject Root { get; }
    public double OpenedAt { get; }
    public double CloseableAt { get; }
    public bool IsOpen { get; private set; } = true;
    public bool CanClose { get; private set; }
    public string CountdownText => _countdown.Text;

    /// <summary>The countdown ran out (for a rewarded video: watched to the end).</summary>
    public event Action? CountdownFinished;

    public event Action? Closed;

    internal void Tick(double now)
    {
        if (!IsOpen || CanClose) return;
        if (now + 1e-9 >= CloseableAt)
        {
            CanClose = true;
            _countdown.Text = _doneText;
            _closeButton.SetActive(true);
            Raise(CountdownFinished);
            return;
        }
        var left = (int)Math.Ceiling(CloseableAt - now - 1e-9);
        if (left != _shownSeconds)
        {
            _shownSeconds = left;
            _countdown.Text = string.Format(CultureInfo.InvariantCulture, _waitingFormat, left);
        }
    }

    /// <summary>Closes the creative once its countdown is over; earlier calls are ignored.</summary>
    public void Close()
    {
        if (!IsOpen || !CanClose) return;
        IsOpen = false;
        _host.Remove(this);
        _host.Runtime.Destroy(Root);
        Raise(Closed);
    }

    /// <summary>Takes the creative away at once, without its closed report (the ad object was destroyed).</summary>
    internal void Discard()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _host.Remove(this);
        _host.Runtime.Destroy(Root);
    }

    private void Raise(Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception ex) { _host.Runtime.Log.Exception(ex, Look.ObjectName); }
    }
}

/// <summary>
/// Drives the open test creatives of one runtime in the events phase: countdowns on real time, and the back key,
/// which an open creative takes for itself (closing it once it may be closed) so scene scripts never see it.
/// </summary>
public sealed class TestAdOverlayHost : IFrameSystem
{
    private readonly List<TestAdOverlay> _open = new();
    private int _nextSort;

    private TestAdOverlayHost(GameRuntime runtime)
    {
        Runtime = runtime;
        runtime.AddSystem(FramePhase.Events, this);
    }

    public static TestAdOverlayHost Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new TestAdOverlayHost(runtime));

    public GameRuntime Runtime { get; }
    public IReadOnlyList<TestAdOverlay> Open => _open;
    public bool AnyOpen => _open.Count > 0;

    public TestAdOverlay Show(TestAdLook look, double countdownSeconds, string waitingFormat, string doneText)
    {
        var overlay = new TestAdOverlay(this, look, Runtime.Time.RealTime, countdownSeconds, waitingFormat, doneText, PackageLayers.AdSortOrder + (_nextSort++ % 1000));
        // A phone pauses the app while a full-screen ad covers it; here the game stands still until the last one closes.
        if (_open.Count == 0) Runtime.Suspend();
        _open.Add(overlay);
        return overlay;
    }

    internal void Remove(TestAdOverlay overlay)
    {
        if (_open.Remove(overlay) && _open.Count == 0) Runtime.Resume();
    }

    public void Run(GameRuntime runtime)
    {
        if (_open.Count == 0) return;
        var now = runtime.Time.RealTime;
        foreach (var o in _open.ToArray()) o.Tick(now);
        if (_open.Count > 0 && runtime.Input.Actions.Pressed(ActionMap.Back))
        {
            runtime.Input.Actions.ConsumePressed(ActionMap.Back);
            var top = _open[^1];
            if (top.CanClose) top.Close();
        }
    }
}
