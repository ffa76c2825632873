using Kickabout.Engine;

namespace Kickabout.Game.Tests;

public class PlatformLinkPolicyTests
{
    private static readonly LinkSettings Settings = LinkSettings.Default;

    public static TheoryData<string, string> Allowed => new()
    {
        { "https://kickabout.game/privacy", "https://kickabout.game/privacy" },
        { "http://example.com", "http://example.com/" },
        { "HTTPS://Example.COM/Path?q=1#top", "https://example.com/Path?q=1#top" },
        { "https://example.com/a;b?x='1'&y=$(z)", "https://example.com/a;b?x='1'&y=$(z)" },
        { "https://example.com/\"quoted\"", "https://example.com/%22quoted%22" },
        { "mailto:help@kickabout.game", "mailto:help@kickabout.game" },
        { "mailto:help@kickabout.game?subject=Hi%20there", "mailto:help@kickabout.game?subject=Hi%20there" },
        // The app's own store page: the store scheme becomes the store's web address.
        { "market://details?id=com.kickabout.game", "https://play.google.com/store/apps/details?id=com.kickabout.game" },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void WebAndMailLinksAndTheAppsOwnStoreLinkAreOpened(string link, string address)
    {
        var decision = LinkPolicy.Decide(link, Settings);
        Assert.True(decision.Allowed, decision.Refusal);
        Assert.Equal(address, decision.Address);
    }

    public static TheoryData<string?, string> Refused => new()
    {
        { null, "the link is empty" },
        { "", "the link is empty" },
        { "https://example.com/" + new string('a', LinkPolicy.MaxLength), "longer than" },
        { "https://example.com/two words", "whitespace" },
        { " https://example.com", "whitespace" },
        { "https://example.com/\n--help", "whitespace" },
        { "https://example.com/\t", "whitespace" },
        { "https://example.com/\u0000", "control" },
        { "https://exämple.com", "non-ASCII" },
        { "https://example.com/\u202Egnp.exe", "non-ASCII" },
        { "-https://example.com", "starts with '-'" },
        { "--version", "starts with '-'" },
        { "file:///etc/passwd", "the scheme 'file' is not allowed" },
        { "/etc/passwd", "the scheme 'file' is not allowed" },
        { "javascript:alert(1)", "the scheme 'javascript' is not allowed" },
        { "ftp://example.com", "the scheme 'ftp' is not allowed" },
        { "market://search?q=football", "the scheme 'market' is not allowed" },
        { "market://details?id=com.other.game", "a store link of another app" },
        { "market://details?id=com.kickabout.game&referrer=x", "a store link of another app" },
        { "market://details?id=", "a store link of another app" },
        { "privacy.html", "not an absolute link" },
        { "../privacy", "not an absolute link" },
        { "https:example.com", "not an absolute link" },
        { "https:///path", "not an absolute link" },
        { "https://user:secret@example.com", "a web link with a user name in it" },
        { "mailto:", "a mail link without an address" },
        { "mailto:nobody", "a mail link without an address" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnythingElseIsRefusedWithAReasonThatDoesNotRepeatTheLink(string? link, string reason)
    {
        var decision = LinkPolicy.Decide(link, Settings);
        Assert.False(decision.Allowed);
        Assert.Null(decision.Address);
        Assert.Contains(reason, decision.Refusal, StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(link)) Assert.DoesNotContain(link, decision.Refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void TheStoreLinkFollowsTheSettingsAndABadWebAddressSettingIsRefused()
    {
        var other = Settings with { AppId = "org.example.kick", StoreWebLink = "https://store.example/app/" };
        Assert.Equal("https://store.example/app/org.example.kick", LinkPolicy.Decide("market://details?id=org.example.kick", other).Address);
        Assert.False(LinkPolicy.Decide("market://details?id=com.kickabout.game", other).Allowed);

        var broken = Settings with { StoreWebLink = "file:///tmp/" };
        Assert.Contains("web address setting", LinkPolicy.Decide("market://details?id=com.kickabout.game", broken).Refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRecordingOpenerKeepsWhatItAllowedAndRefusedWithOneLogLineEach()
    {
        var logs = new CapturingLogSink();
        var opener = new RecordingLinkOpener(Settings, new Log(logs));

        Assert.True(opener.Open("market://details?id=com.kickabout.game"));
        Assert.False(opener.Open("javascript:alert(1)"));
        Assert.True(opener.Open("mailto:help@kickabout.game"));

        Assert.Equal(["https://play.google.com/store/apps/details?id=com.kickabout.game", "mailto:help@kickabout.game"], opener.Opened);
        Assert.Equal(["the scheme 'javascript' is not allowed"], opener.Refusals);
        Assert.Equal(
            [
                "open link: https://play.google.com/store/apps/details?id=com.kickabout.game",
                "link refused: the scheme 'javascript' is not allowed",
                "open link: mailto:help@kickabout.game",
            ],
            logs.Lines);
    }
}
