/*
 * Checks that the fonts shipped with the built program each have a licence file, matched by name
 * prefix, in the same folder.
 */
namespace Quarrion.Desktop.Tests;

public class FontFileTests
{
    [Fact]
    public void Every_bundled_font_has_its_licence_beside_it_in_the_build_output()
    {
        var fonts = Path.Combine(Path.GetDirectoryName(ProgramRunner.ProgramPath())!, "Fonts");
        var files = Directory.GetFiles(fonts, "*.ttf");
        // With no fonts the loop below would check nothing and the test would pass.
        Assert.NotEmpty(files);
        var licences = Directory.GetFiles(fonts, "*-LICENSE.txt").Select(Path.GetFileName).ToList();
        foreach (var font in files.Select(Path.GetFileName))
        {
            // A licence "Family-LICENSE.txt" covers every font file whose name starts with the family.
            Assert.Contains(licences, l => font!.StartsWith(l![..^"-LICENSE.txt".Length], StringComparison.Ordinal));
        }
    }
}
