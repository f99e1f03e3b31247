/*
 * Checks the escaping, the feedback mail and the store page of AdsUtility by reading the addresses
 * that the rig's platform records in OpenedUrls.
 */
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Tests.Services;

[Collection(AdStaticsCollection.Name)]
public sealed class AdsUtilityTests
{
    /// <summary>
    /// Text is escaped as UTF-8 bytes, so 警 gives the three groups %E8%AD%A6. A literal plus
    /// becomes %2B, which keeps it apart from a space.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("Issues With: Dog", "Issues%20With%3A%20Dog")]
    [InlineData("x&y=z?#", "x%26y%3Dz%3F%23")]
    [InlineData("警犬", "%E8%AD%A6%E7%8A%AC")]
    [InlineData("  ", "%20%20")]
    public void Escaping_writes_spaces_as_percent_20_never_plus(string text, string escaped)
    {
        Assert.Equal(escaped, AdsUtility.MyEscapeURL(text));
    }

    /// <summary>
    /// The platform name in the subject is the Linux that the rig sets as PlatformSource, whatever
    /// machine runs the test.
    /// </summary>
    [Fact]
    public void The_feedback_mail_carries_the_escaped_subject_and_body()
    {
        var rig = new AdTestRig();
        rig.Start();
        AdsUtility.sendFeedbackEmail(rig.Runtime, "help@pawprint.example");
        Assert.Equal(
            "mailto:help@pawprint.example?subject=Issues%20With%3A%20%E8%AD%A6%E7%8A%AC%E5%B7%A1%E9%80%BB%20Platform%3A%20Linux"
            + "&body=Please%20Type%20Your%20Feedback%20Below",
            Assert.Single(rig.Runtime.Platform.OpenedUrls));
    }

    /// <summary>
    /// Each address holds a character, such as ?, &amp; or a line break, after which text could act
    /// as another part of the link or as a mail header. A refusal opens nothing and writes one log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("help@pawprint.example?cc=all@pawprint.example")]
    [InlineData("help@pawprint.example&body=x")]
    [InlineData("help@pawprint.example#x")]
    [InlineData("help @pawprint.example")]
    [InlineData("help@pawprint.example\r\nBcc: all@pawprint.example")]
    [InlineData("help@pawprint.example\tx")]
    public void An_address_that_could_end_the_mail_address_is_refused(string address)
    {
        var rig = new AdTestRig();
        rig.Start();
        AdsUtility.sendFeedbackEmail(rig.Runtime, address);
        Assert.Empty(rig.Runtime.Platform.OpenedUrls);
        Assert.Single(rig.Lines("Feedback e-mail not opened"));
    }

    [Fact]
    public void Rate_us_opens_the_apps_store_page()
    {
        var rig = new AdTestRig();
        rig.Start();
        AdsUtility.openRateApp(rig.Runtime);
        Assert.Equal("https://store.pawprint.example/store/apps/details?id=com.pawprint.dogpatrol", Assert.Single(rig.Runtime.Platform.OpenedUrls));
    }
}
