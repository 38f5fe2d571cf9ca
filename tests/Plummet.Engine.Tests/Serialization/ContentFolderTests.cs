/*
 * Checks how ContentFolder.Find chooses a content folder from an option, a variable and a search
 * that starts at the executable's folder and goes upwards. xUnit makes a new instance for each
 * test, so the constructor builds a fresh temporary tree and Dispose deletes it, and tests may
 * remove folders freely.
 */
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Serialization;

/// <summary>
/// The lookup over a small tree: a repository with content/scenes, a build output two levels down
/// in it, and a folder elsewhere with content of its own that no lookup may find.
/// </summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("plummet-lookup-").FullName;
    private readonly string repository;
    private readonly string executable;
    private readonly string elsewhere;

    public ContentFolderTests()
    {
        repository = Path.Combine(root, "repo");
        // Creates repo and bin on the way, so the executable's folder lies two levels below the
        // repository.
        executable = Directory.CreateDirectory(Path.Combine(repository, "bin", "net10.0")).FullName;
        elsewhere = Path.Combine(root, "elsewhere");
        Scenes(repository);
        Scenes(elsewhere);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Makes content/scenes under the folder and returns the path of content, the parent of what
    /// was created, which is the form Find returns.
    /// </summary>
    private static string Scenes(string folder) => Directory.CreateDirectory(Path.Combine(folder, "content", "scenes")).Parent!.FullName;

    [Fact]
    public void The_folder_beside_the_executable_wins_over_one_above_it()
    {
        string beside = Scenes(executable);
        Assert.Equal(beside, ContentFolder.Find(null, null, executable));
        // With the nearer folder gone, the same call has to fall back to the one in the
        // repository.
        Directory.Delete(beside, recursive: true);
        Assert.Equal(Path.Combine(repository, "content"), ContentFolder.Find(null, null, executable));
    }

    [Fact]
    public void A_content_folder_without_scenes_is_passed_over()
    {
        // Nearer than the repository's folder but without scenes inside, so the search must go on
        // past it.
        Directory.CreateDirectory(Path.Combine(executable, "content"));
        Assert.Equal(Path.Combine(repository, "content"), ContentFolder.Find(null, null, executable));
    }

    [Fact]
    public void The_option_wins_over_the_variable_and_both_over_the_search_even_when_they_name_nothing()
    {
        string option = Path.Combine(root, "option");
        string variable = Path.Combine(root, "variable");
        // Neither of these two folders is created: a given path is returned as it stands, without
        // a check that it exists.
        Assert.Equal(option, ContentFolder.Find(option, variable, executable));
        Assert.Equal(variable, ContentFolder.Find(null, variable, executable));
        // A blank text counts as not given, so it falls through to the next source.
        Assert.Equal(variable, ContentFolder.Find(" ", variable, executable));
        Assert.Equal(Path.Combine(repository, "content"), ContentFolder.Find("", "  ", executable));
    }

    [Fact]
    public void No_content_anywhere_above_is_null()
    {
        Directory.Delete(Path.Combine(repository, "content"), recursive: true);
        Assert.Null(ContentFolder.Find(null, null, executable));
    }
}
