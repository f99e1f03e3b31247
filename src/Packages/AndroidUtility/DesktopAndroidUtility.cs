using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.JavaBridge;

namespace DogPatrol.Packages.AndroidUtility;

/// <summary>
/// The desktop side of the maker's Android utility class: "showExitDialog" opens an in-game dialog that asks
/// whether to quit, "showToast" shows a short message near the bottom of the screen for about two seconds.
/// Registered on the Java bridge under the class name the game is configured with, so the game's calls are
/// the same on every platform.
/// </summary>
public sealed class DesktopAndroidUtility : IFrameSystem
{
    public const string ExitQuestion = "确定要退出游戏吗？";
    public const string QuitLabel = "退出";
    public const string CancelLabel = "取消";

    public const string ExitDialogObject = "ExitDialog";
    public const string QuitButtonObject = "ExitQuitButton";
    public const string CancelButtonObject = "ExitCancelButton";
    public const string ToastObject = "Toast";

    private readonly GameRuntime _runtime;
    private GameObject? _dialog;
    private GameObject? _toast;
    private double _toastEndsAt;

    private DesktopAndroidUtility(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.Events, this);
    }

    public static DesktopAndroidUtility Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new DesktopAndroidUtility(runtime));

    /// <summary>Real seconds a toast stays on screen.</summary>
    public double ToastSeconds { get; set; } = 2.0;

    public bool IsExitDialogOpen => _dialog is { IsDestroyed: false };
    public string? ToastText { get; private set; }
    public bool IsToastShown => _toast is { IsDestroyed: false };
    public int ExitDialogsOpened { get; private set; }

    /// <summary>Makes the Java bridge answer the utility class's two static methods under the given class name.</summary>
    public FakeJavaClass Register(JavaBridgeService bridge, string className)
    {
        var javaClass = new FakeJavaClass(className)
            .Method("showExitDialog", _ => ShowExitDialog())
            .Method("showToast", args => ShowToast(args.Length > 0 ? args[0] as string ?? "" : ""));
        bridge.Register(javaClass);
        return javaClass;
    }

    public void ShowExitDialog()
    {
        if (IsExitDialogOpen) return;
        ExitDialogsOpened++;
        var root = UIKit.SurvivorCanvas(_runtime, ExitDialogObject, PackageLayers.DialogSortOrder);
        UIKit.Blocker(root, "Blocker", Color.Black.WithAlpha(0.55f));
        var panel = UIKit.Panel(root, "Panel");
        UIKit.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(640, 300));
        UIKit.Text(panel, "Question", ExitQuestion, TextRole.Body, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(580, 120), new Vector2(0, 40),
            TextAlign.Center, TextVAlign.Middle);
        var quit = UIKit.Button(panel, QuitButtonObject, QuitLabel, new Vector2(200, 64), Quit);
        // The back key that opened the dialog closes it again; Enter confirms.
        UIKit.MainButton(quit);
        UIKit.Place(quit.GameObject, new Vector2(0.5f, 1), new Vector2(200, 64), new Vector2(-120, -40), new Vector2(0.5f, 1));
        var cancel = UIKit.Button(panel, CancelButtonObject, CancelLabel, new Vector2(200, 64), CloseExitDialog);
        UIKit.Place(cancel.GameObject, new Vector2(0.5f, 1), new Vector2(200, 64), new Vector2(120, -40), new Vector2(0.5f, 1));
        _dialog = root;
    }

    public void CloseExitDialog()
    {
        if (_dialog is { IsDestroyed: false }) _runtime.Destroy(_dialog);
        _dialog = null;
    }

    private void Quit()
    {
        CloseExitDialog();
        _runtime.Log.EngineInfo("Exit dialog: the player chose to quit");
        _runtime.RequestQuit();
    }

    public void ShowToast(string text)
    {
        if (_toast is { IsDestroyed: false }) _runtime.Destroy(_toast);
        ToastText = text;
        _toastEndsAt = _runtime.Time.RealTime + ToastSeconds;
        var root = UIKit.SurvivorCanvas(_runtime, ToastObject, PackageLayers.ToastSortOrder);
        var width = Math.Clamp(EstimateWidth(text, 28) + 64, 240, 1100);
        var box = UIKit.Box(root, "Box", Color.Black.WithAlpha(0.78f), 16);
        UIKit.Place(box, new Vector2(0.5f, 1), new Vector2(width, 64), new Vector2(0, -90), new Vector2(0.5f, 1));
        UIKit.Label(box, "Text", text, UIKit.StyleOf(box).BodySize, Color.White);
        _toast = root;
    }

    /// <summary>Rough width of one line: full-width characters a font size wide, others about half.</summary>
    private static float EstimateWidth(string text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += ch < 0x2E80 ? size * 0.55f : size;
        return w;
    }

    public void Run(GameRuntime runtime)
    {
        if (_toast is not null && runtime.Time.RealTime + 1e-9 >= _toastEndsAt)
        {
            if (!_toast.IsDestroyed) runtime.Destroy(_toast);
            _toast = null;
        }
        // The back key cancels the dialog, unless a test ad lies over it (the ad takes the key).
        if (IsExitDialogOpen && runtime.Input.Actions.Pressed(ActionMap.Back) && !TestAdOverlayHost.Of(runtime).AnyOpen)
        {
            runtime.Input.Actions.ConsumePressed(ActionMap.Back);
            CloseExitDialog();
        }
    }
}
