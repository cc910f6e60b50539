/*
 * Runs the built app as a separate process and compares the version it tells in three places with
 * the one in Directory.Build.props. The first run only prints the version; the second plays a
 * scene, and its log and analytics are read from the data folder after the process has ended.
 */
using System.Xml.Linq;
using Tests.Shared;

namespace App.Tests;

/// <summary>The product's one version, set in the build's properties, as the built app tells it.</summary>
public sealed class VersionProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new("ostrel-version-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_version_option_the_logs_first_line_and_the_analytics_all_name_the_version_of_the_build_properties()
    {
        // Single throws when the file has no Version element or more than one.
        var version = XDocument.Load(Path.Combine(RepositoryPaths.Root, "Directory.Build.props")).Descendants("Version").Single().Value;

        using (var app = AppProcess.Start(_folder.File("unused"), "--version"))
        {
            app.WaitForSuccess(Limit);
            Assert.Equal([version], app.OutputLines);
        }
        var data = _folder.File("data");
        // Long enough for the install's attribution, which the analytics wait for before they send.
        using (var app = AppProcess.StartGame(data, 240, "--scene", "Scenes/Map"))
        {
            app.WaitForSuccess(Limit);
        }

        var firstLine = File.ReadLines(Path.Combine(data, "logs", "ostrel.log")).First();
        // Escaped, so that the version's dots match only dots.
        Assert.Matches($@"^\S+ \[Info\] Ostrel {System.Text.RegularExpressions.Regex.Escape(version)} \({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, \.NET 10\.", firstLine);
        var sent = new DataFolderReader(data).AmplitudeEvents();
        // Assert.All passes on an empty list, so without this line unsent analytics would go
        // unnoticed.
        Assert.NotEmpty(sent);
        Assert.All(sent, e => Assert.Equal(version, (string?)e["user_properties"]!["app_version"]));
    }
}
