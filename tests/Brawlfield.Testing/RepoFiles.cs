namespace Brawlfield.Testing;

/// <summary>Files of the repository the tests read (documents, package versions), found from the test's folder upward.</summary>
public static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string PathOf(string relative) => Path.Combine(Root, relative);

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brawlfield.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (Brawlfield.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
