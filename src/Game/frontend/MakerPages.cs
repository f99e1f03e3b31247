namespace DogPatrol.Game.Frontend;

/// <summary>The maker's own pages that the menu opens in the browser.</summary>
public static class MakerPages
{
    public const string PrivacyPolicy = "https://pawprint.example/dogpatrol/privacy-policy";
    public const string SocialPage = "https://social.pawprint.example/pawprintstudios";
}
