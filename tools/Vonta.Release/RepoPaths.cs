namespace Vonta.Release;

/// <summary>Where the checkout is, found from the working folder upwards (the solution file marks it).</summary>
public static class RepoPaths
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vonta.sln"))) return dir.FullName;
        throw new InvalidOperationException("run the release tool from inside the Vonta checkout (Vonta.sln not found above the working folder)");
    }
}
