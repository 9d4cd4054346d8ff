/*
 * Checks which addresses DesktopUrlOpener.Open hands to the platform and which it turns down. Each
 * test passes its own start delegate in place of a real launch, then judges by the returned bool
 * and by what the delegate received.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Ludo.Desktop.Tests;

public class DesktopUrlOpenerTests
{
    [Theory]
    [InlineData("https://play.example/store/apps/details?id=com.ludo.desktop", "https://play.example/store/apps/details?id=com.ludo.desktop")]
    [InlineData("http://127.0.0.1:5080/terms", "http://127.0.0.1:5080/terms")]
    [InlineData("mailto:help@ludo.example?subject=Hello there", "mailto:help@ludo.example?subject=Hello%20there")]
    public void Web_and_mail_addresses_go_to_the_platforms_opener(string url, string handedOver)
    {
        ProcessStartInfo? started = null;
        // The delegate returns null, and Open must still answer true: having no Process object
        // back does not count as a failure.
        Assert.True(DesktopUrlOpener.Open(url, psi => { started = psi; return null; }));
        // In the mail case the space must arrive as %20; the two web addresses arrive unchanged.
        Assert.Equal(handedOver, started!.FileName);
        Assert.True(started.UseShellExecute);
        Assert.Empty(started.ArgumentList);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("https://")]
    [InlineData("https://example.org/\n--new-window")]
    [InlineData("ludo://play")]
    public void Anything_else_is_refused_and_nothing_is_started(string url)
    {
        // Catches a start that happened even though Open answered false.
        bool started = false;
        Assert.False(DesktopUrlOpener.Open(url, _ => { started = true; return null; }));
        Assert.False(started);
    }

    [Fact]
    public void A_platform_without_an_opener_is_logged_not_thrown()
    {
        Assert.False(DesktopUrlOpener.Open("https://example.org", _ => throw new Win32Exception(2, "xdg-open not found")));
    }
}
