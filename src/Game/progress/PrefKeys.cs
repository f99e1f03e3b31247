namespace DogPatrol.Game.Progress;

/// <summary>Every key of the saved progress, with the default its readers pass.</summary>
public static class PrefKeys
{
    public const string CurrentLevel = "CurrentLevel";
    public const int CurrentLevelDefault = 1;

    public const string LevelsUnlocked = "Levels Unlocked";
    public const int LevelsUnlockedDefault = 1;

    public const string SelectedDog = "SelectedDog";
    public const int SelectedDogDefault = 1;

    public const string MmAd = "MM_AD";
    public const string ShowRateDialog = "ShowRateDialog";
    public const int ShowRateDialogDefault = 1;
    public const string RateUs = "rateus";
    public const string AlreadyRated = "AlreadyRated";

    public const string ConsentValue = "ConsentValue";
    public const int ConsentValueDefault = 0;

    /// <summary>"Level" + level number + "Stars"; default 0.</summary>
    public static string LevelStars(int level) => "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Stars";

    /// <summary>"Level" + level number + "BestTime": the fewest whole seconds a win of the level took; absent (0) until the first win.</summary>
    public static string LevelBestTime(int level) => "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "BestTime";

    /// <summary>"Dog" + dog number + "Status"; default 0, 1 = unlocked.</summary>
    public static string DogStatus(int dog) => "Dog" + dog.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Status";
}
