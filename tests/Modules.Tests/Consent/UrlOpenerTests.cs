/*
 * Checks which addresses UrlOpener hands on and how it reports the others: Opened records what was
 * handed on, and the log must hold one error for each refusal.
 */
using System.ComponentModel;
using Engine.Logging;
using QModules.UserConsent;

namespace Modules.Tests.Consent;

public sealed class UrlOpenerTests : ConsentTestState
{
    /// <summary>
    /// The scheme decides, whatever its case: http and https pass, while other schemes, bare paths,
    /// addresses without a scheme, empty text and null are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://ostrel.example/terms", true)]
    [InlineData("http://ostrel.example/privacy?lang=en", true)]
    [InlineData("HTTPS://OSTREL.EXAMPLE/TERMS", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:legal@ostrel.example", false)]
    [InlineData("/bin/sh", false)]
    [InlineData("ostrel.example/terms", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_handed_on(string? address, bool opened)
    {
        Assert.Equal(opened, UrlOpener.Open(address));

        Assert.Equal(opened ? 1 : 0, Opened.addresses.Count);
        Assert.Equal(opened ? 0 : 1, Logged(LogLevel.Error).Count);
    }

    [Fact]
    public void A_machine_without_a_browser_logs_and_goes_on()
    {
        // Process.Start throws this exception type when no program can open an address; Open has
        // to turn it into false and one logged error.
        Opened.failure = new Win32Exception("no application is associated with this address");

        Assert.False(UrlOpener.Open("https://ostrel.example/terms"));

        var error = Assert.Single(Logged(LogLevel.Error));
        Assert.StartsWith(PREFIX + "Could not open https://ostrel.example/terms", error.Text, StringComparison.Ordinal);
    }
}
