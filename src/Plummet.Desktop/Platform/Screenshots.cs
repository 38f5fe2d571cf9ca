using System.Globalization;
using Raylib_cs;

namespace Plummet.Desktop.Platform;

/// <summary>Saving what the window shows as PNG files.</summary>
internal static class Screenshots
{
    /// <summary>
    /// Saves the frame drawn so far (call before EndDrawing). The directory is made if missing.
    /// Returns null on success, or the reason it failed.
    /// </summary>
    public static string? SaveCurrentFrame(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.IsImageValid(image)) return "the screen could not be read";
                return Raylib.ExportImage(image, full) ? null : "the file could not be written";
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>A new file name for a player's screenshot: in the pictures folder when there is one, else the working folder.</summary>
    public static string NextPlayerPath(DateTime now)
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) folder = Directory.GetCurrentDirectory();
        string stem = "Plummet-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
