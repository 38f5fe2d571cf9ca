/*
 * Runs the art-sheets command against a fresh temporary folder and checks its exit code and the
 * files it leaves.
 */
using Plummet.Game.Art;

namespace Plummet.Authoring.Tests.ArtSheets;

public class ArtSheetsTests
{
    [Fact]
    public void Art_sheets_writes_a_png_per_picture_and_the_mesh_sheets_and_refuses_a_folder_it_cannot_make()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plummet-art-sheets", Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, Program.ForGame(output, error).Run(["art-sheets", dir], output, error));
        foreach (string name in ArtCatalogue.Textures.Keys.Append("meshes").Append("meshes_other_side").Append("sheet_on_sky"))
        {
            // Compares the eight-byte PNG signature only, not the picture; a shorter file makes
            // the slice throw.
            byte[] head = File.ReadAllBytes(Path.Combine(dir, name + ".png"))[..8];
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], head);
        }

        // meshes.png is a file by now, so no folder can be created beneath it.
        string blocked = Path.Combine(dir, "meshes.png", "inside");
        Assert.Equal(1, Program.ForGame(output, error).Run(["art-sheets", blocked], output, error));
        Assert.Contains(blocked, error.ToString());
    }
}
