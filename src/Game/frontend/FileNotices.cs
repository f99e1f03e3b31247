using DogPatrol.Engine;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// What the player is told about the data folder at start and about links, each once, in a strip at the top
/// of the window that play goes on under: a run that could not lock its folder and saves nothing, progress
/// that was damaged and kept aside under a new name, progress that could not be read and is left as it is,
/// and a link the system could not open (its address copied to the clipboard where there is one).
/// </summary>
public sealed class FileNotice : Script
{
    public const string ReadOnlyObject = "ReadOnlyNotice";
    public const string ReadOnlyMessage = "无法锁定存档文件夹，本次不保存进度";
    public const string DamagedObject = "DamagedStoreNotice";
    public const string DamagedMessage = "存档已损坏，已另存为 ";
    public const string UnreadableObject = "UnreadableStoreNotice";
    public const string UnreadableMessage = "进度无法读取";
    public const string LinkObject = "LinkNotice";
    public const string LinkMessage = "无法打开链接";
    public const string CopiedNote = "（已复制）";

    /// <summary>Seconds of real time a notice about the folder stays.</summary>
    public const double FolderSeconds = 8;

    /// <summary>Seconds a link's notice stays.</summary>
    public const double LinkSeconds = 2;

    public double Seconds = FolderSeconds;
    private double _shownFor;

    public static string ReadOnlyText(string folder) => ReadOnlyMessage + "：" + folder;
    public static string DamagedText(string asidePath) => DamagedMessage + Path.GetFileName(asidePath);
    public static string UnreadableText(string folder) => UnreadableMessage + "：" + folder + "（本次不保存进度）";
    public static string LinkText(string url, bool copied) => LinkMessage + (copied ? CopiedNote : "") + "：" + url;

    /// <summary>Arranges the notices of this runtime: those about the folder at the first frame, a link's when it fails.</summary>
    public static void Watch(GameRuntime runtime)
    {
        runtime.MainThread.Post(() =>
        {
            if (runtime.HasQuit) return;
            if (runtime.Services.Get<PlayerFiles>() is { ReadOnly: true } files)
                Show(runtime, ReadOnlyObject, ReadOnlyText(files.Folder), FolderSeconds);
            var report = runtime.Store.LoadReport;
            if (report.Outcome == StoreLoadOutcome.SetAside && report.AsidePath is { } aside)
                Show(runtime, DamagedObject, DamagedText(aside), FolderSeconds);
            else if (report.Outcome == StoreLoadOutcome.Unreadable)
                Show(runtime, UnreadableObject, UnreadableText(report.Folder ?? ""), FolderSeconds);
        });
        runtime.Platform.OpenFailed += url => runtime.MainThread.RunOrPost(() =>
        {
            if (runtime.HasQuit) return;
            var copied = runtime.Platform.CopyToClipboard(url);
            // A new failure replaces the one on screen, so quick presses do not pile strips up.
            runtime.ForEachObject(go => { if (go.Name == LinkObject) go.SetActive(false); });
            Show(runtime, LinkObject, LinkText(url, copied), LinkSeconds);
        });
    }

    private static void Show(GameRuntime runtime, string name, string text, double seconds)
    {
        var root = NoticeStrip.Show<FileNotice>(runtime, name, text);
        root.GetComponent<FileNotice>()!.Seconds = seconds;
    }

    protected override void EveryFrame()
    {
        _shownFor += Time.RealDeltaTime;
        if (_shownFor >= Seconds) GameObject.SetActive(false);
    }
}
