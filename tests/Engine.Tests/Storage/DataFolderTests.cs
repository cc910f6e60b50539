/*
 * Checks how the home folder and the XDG data folder are chosen. Both methods take the
 * environment's value as an argument and the fallback as a function, so no test changes the
 * process's environment. Rows use the words HOME and ACCOUNT, which Fill turns into the paths of
 * two real temporary folders.
 */
using Engine.Storage;
using Tests.Shared;

namespace Engine.Tests.Storage;

/// <summary>Where the default data folder is on Linux: never under the working directory.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _home = new("ostrel-home-");
    private readonly TempFolder _account = new("ostrel-account-");

    public void Dispose()
    {
        _home.Dispose();
        _account.Dispose();
    }

    /// <summary>
    /// The "." row names a folder that does exist, so it is refused for being relative, not for
    /// being missing.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Homes => new()
    {
        // case, HOME, the account's home in the user database -> the home used (HOME, ACCOUNT or none)
        { "HOME names a folder", "HOME", "ACCOUNT", "HOME" },
        { "HOME unset", null, "ACCOUNT", "ACCOUNT" },
        { "HOME empty", "", "ACCOUNT", "ACCOUNT" },
        { "HOME names nothing", "/nonexistent/home", "ACCOUNT", "ACCOUNT" },
        { "HOME relative", ".", "ACCOUNT", "ACCOUNT" },
        { "neither usable", "/nonexistent/home", "/nonexistent", null },
        { "no account", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_home_is_HOME_when_it_names_a_folder_and_otherwise_the_accounts_home(string @case, string? home, string? account, string? expected)
    {
        var chosen = HomeFolder.Choose(Fill(home), () => Fill(account));

        // Unlike Assert.Equal, this can name the failing case in its message.
        Assert.True(Fill(expected) == chosen, $"{@case}: {chosen}");
    }

    [Theory]
    [InlineData("/var/data", "/var/data")]
    [InlineData("relative/data", "HOME/.local/share")]
    [InlineData("", "HOME/.local/share")]
    [InlineData(null, "HOME/.local/share")]
    public void A_relative_XDG_DATA_HOME_is_ignored(string? xdgDataHome, string expected)
    {
        Assert.Equal(Fill(expected), DataFolder.XdgDataHome(xdgDataHome, () => _home.Path));
    }

    [Fact]
    public void No_home_at_all_is_a_data_folder_that_cannot_be_used()
    {
        var exception = Assert.Throws<DataFolderException>(() => DataFolder.XdgDataHome(null, () => null));

        Assert.Equal("There is no home folder for the data folder: HOME names no folder and the user database gives none that exists; name one with --data-dir.", exception.Message);
    }

    /// <summary>
    /// Null stays null, which stands for an unset variable. The match is case-sensitive, so
    /// "/nonexistent/home" passes through unchanged.
    /// </summary>
    private string? Fill(string? text) => text?.Replace("HOME", _home.Path, StringComparison.Ordinal).Replace("ACCOUNT", _account.Path, StringComparison.Ordinal);
}
