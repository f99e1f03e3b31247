using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// What the desktop knows the window by: its class (the one the desktop entry's StartupWMClass names, so a dock groups
/// the window with its launcher), its title and its icon.
/// </summary>
internal static unsafe class WindowIdentity
{
    /// <summary>The window's class and the program's name; the desktop entry says StartupWMClass=dogpatrol.</summary>
    public const string Class = "dogpatrol";

    public const string Title = "警犬巡逻";

    /// <summary>Icon sizes handed to the window: docks, task bars, title bars and switchers each pick the nearest.</summary>
    public static readonly int[] IconSizes = { 256, 128, 64, 48, 32, 16 };

    public static string IconPath => Path.Combine(AppContext.BaseDirectory, "assets", "icons", "dogpatrol.png");

    /// <summary>
    /// Opens the window. The window library names the window's X11 class after the title it is created with (it takes
    /// no class of its own through raylib), so the window is created as "dogpatrol" and given its real title at once.
    /// </summary>
    public static void Open(int width, int height)
    {
        R.Raylib.InitWindow(width, height, Class);
        if (R.Raylib.IsWindowReady()) R.Raylib.SetWindowTitle(Title);
    }

    /// <summary>Gives the open window the game's icon at every size in <see cref="IconSizes"/>; a missing icon is logged, not fatal.</summary>
    public static void SetIcons(Log log)
    {
        var path = IconPath;
        if (!File.Exists(path))
        {
            log.EngineWarning($"Window icon {path} is missing; the window keeps the system's icon");
            return;
        }
        var source = R.Raylib.LoadImage(path);
        if (source.Width <= 0 || source.Height <= 0)
        {
            log.EngineWarning($"Window icon {path} could not be read; the window keeps the system's icon");
            return;
        }
        R.Raylib.ImageFormat(ref source, R.PixelFormat.UncompressedR8G8B8A8);
        var images = stackalloc R.Image[IconSizes.Length];
        for (var i = 0; i < IconSizes.Length; i++)
        {
            images[i] = R.Raylib.ImageCopy(source);
            if (images[i].Width != IconSizes[i]) R.Raylib.ImageResize(ref images[i], IconSizes[i], IconSizes[i]);
        }
        R.Raylib.SetWindowIcons(images, IconSizes.Length);
        for (var i = 0; i < IconSizes.Length; i++) R.Raylib.UnloadImage(images[i]);
        R.Raylib.UnloadImage(source);
    }
}
