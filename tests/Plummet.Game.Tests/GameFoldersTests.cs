/*
 * Checks where logs go: a null or blank override falls back to the app's folder under the user
 * data, whose name is lower case on Linux.
 */
namespace Plummet.Game.Tests;

public class GameFoldersTests
{
    [Fact]
    public void Logs_live_in_the_user_data_folder_unless_the_variable_names_another()
    {
        string data = Path.Combine(Path.GetTempPath(), "data");
        string app = OperatingSystem.IsLinux() ? "plummet" : "Plummet";
        Assert.Equal(Path.Combine(data, app, "logs"), GameFolders.Logs(null, data));
        Assert.Equal(Path.Combine(data, app, "logs"), GameFolders.Logs(" ", data));
        // A relative override is resolved against the current directory.
        Assert.Equal(Path.GetFullPath("elsewhere"), GameFolders.Logs("elsewhere", data));
    }
}
