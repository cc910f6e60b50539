namespace Tests.Shared;

/// <summary>Folders of the repository the tests were built from, found by walking up from the test's folder.</summary>
internal static class RepositoryPaths
{
    /// <summary>The folder that holds Ostrel.slnx.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>app/Resources: the scene files, templates and settings assets the app ships.</summary>
    public static string AppResources { get; } = Path.Combine(Root, "app", "Resources");

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Ostrel.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new DirectoryNotFoundException("No Ostrel.slnx above " + AppContext.BaseDirectory);
    }
}
