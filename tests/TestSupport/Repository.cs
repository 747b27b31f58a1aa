namespace TestSupport;

/// <summary>Where the repository's own files are, found from the test's build folder.</summary>
public static class Repository
{
    /// <summary>The folder that holds Veyra.slnx.</summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Veyra.slnx")))
                return d.FullName;
        throw new DirectoryNotFoundException("Veyra.slnx not found above the test folder");
    }
}
