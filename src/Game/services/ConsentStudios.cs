namespace DogPatrol.Game.Services;

/// <summary>One of our studios: the package prefixes it publishes under, its privacy pages, publisher ID and panel heading.</summary>
public sealed record StudioRow(IReadOnlyList<string> PackageTests, string PrivacyLink, string PrivacyTextLink, string PublisherId, string Heading);

/// <summary>
/// The studio table of the consent gate, in its fixed order. A package identifier takes the first row with
/// a package test that occurs in it. A row without a heading leaves the panel's own heading.
/// </summary>
public static class ConsentStudios
{
    public static readonly IReadOnlyList<StudioRow> Rows = new StudioRow[]
    {
        new(new[] { "com.tailwag" },
            "https://tailwag.pawprint.example/privacy.html", "https://tailwag.pawprint.example/privacy.txt",
            "pawprint-pub-1001", "隐私声明"),
        new(new[] { "com.barkbyte", "com.barkbytes" },
            "https://barkbyte.pawprint.example/privacy.html", "https://barkbyte.pawprint.example/privacy.txt",
            "pawprint-pub-1002", "数据使用说明"),
        new(new[] { "com.furball" },
            "https://furball.pawprint.example/privacy.html", "https://furball.pawprint.example/privacy.txt",
            "pawprint-pub-1003", "隐私声明"),
        new(new[] { "com.pawprint" },
            "https://pawprint.example/privacy.html", "https://pawprint.example/privacy.txt",
            "pawprint-pub-1004", ""),
        // The same studio under its older label.
        new(new[] { "com.dogdays", "com.dog.days" },
            "https://pawprint.example/privacy.html", "https://pawprint.example/privacy.txt",
            "pawprint-pub-1004", ""),
        new(new[] { "com.whiskerworks" },
            "https://whiskerworks.pawprint.example/privacy.html", "https://whiskerworks.pawprint.example/privacy.txt",
            "pawprint-pub-1006", "隐私与广告"),
        new(new[] { "com.snoutsoft", "com.snout" },
            "https://snoutsoft.pawprint.example/privacy.html", "https://snoutsoft.pawprint.example/privacy.txt",
            "pawprint-pub-1007", "隐私声明"),
        new(new[] { "com.kennelkit" },
            "https://kennelkit.pawprint.example/privacy.html", "https://kennelkit.pawprint.example/privacy.txt",
            "pawprint-pub-1008", "用户协议与隐私"),
        new(new[] { "com.leashlabs" },
            "https://leashlabs.pawprint.example/privacy.html", "https://leashlabs.pawprint.example/privacy.txt",
            "pawprint-pub-1009", "隐私声明"),
        new(new[] { "com.muttmedia", "com.mutt", "com.mmgames" },
            "https://muttmedia.pawprint.example/privacy.html", "https://muttmedia.pawprint.example/privacy.txt",
            "pawprint-pub-1010", "隐私与数据"),
    };

    /// <summary>The first row with a package test that occurs in the identifier (ordinal, case-sensitive); none when no row matches.</summary>
    public static StudioRow? Match(string packageId, IReadOnlyList<StudioRow>? rows = null)
    {
        foreach (var row in rows ?? Rows)
            foreach (var test in row.PackageTests)
                if (packageId.Contains(test, StringComparison.Ordinal)) return row;
        return null;
    }
}
