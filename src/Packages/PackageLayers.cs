namespace DogPatrol.Packages;

/// <summary>Canvas sort orders of the packages' overlays: above every game canvas, ads above the exit dialog.</summary>
public static class PackageLayers
{
    public const int DialogSortOrder = 20000;
    public const int ToastSortOrder = 25000;
    public const int AdSortOrder = 30000;
    public const int BannerSortOrder = AdSortOrder - 1000;
}
