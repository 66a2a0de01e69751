/*
 * Runs the package tool in process through Program.Run, handing it writers in place of the
 * console, so exit codes and messages can be checked without a child process. The theory feeds it
 * command lines it must refuse. The fact has it write the icon files to a temporary folder, then
 * checks their names and first bytes.
 */
namespace Quillmoor.Package.Tests;

/// <summary>The package tool's command line: what it refuses, and the icon files it writes on its own.</summary>
public sealed class ToolCommandTests
{
    [Theory]
    [InlineData(new[] { "linux-arm64", "--output", "x" }, "unknown target 'linux-arm64'")]
    [InlineData(new[] { "all" }, "--output DIR is needed")]
    [InlineData(new[] { "all", "--output" }, "unknown or incomplete option '--output'")]
    [InlineData(new[] { "win-x64", "--output", "x", "--fast" }, "unknown or incomplete option '--fast'")]
    public void A_bad_command_line_is_refused_with_the_usage_and_code_2(string[] args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The usage goes to the error writer together with the specific message, so both are
        // looked for there.
        Assert.Equal(2, Program.Run(args, output, error));
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Contains("usage: Package", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Icons_writes_every_desktop_size_an_ico_and_an_icns()
    {
        var folder = Directory.CreateTempSubdirectory("qt-icons-").FullName;
        try
        {
            Assert.Equal(0, Program.Run(["icons", "--output", folder], TextWriter.Null, TextWriter.Null));
            foreach (var size in MyGame.Content.GameIcon.DesktopSizes)
            {
                Assert.True(File.Exists(Path.Combine(folder, "quillmoor-taxi-" + size + ".png")));
            }

            var ico = File.ReadAllBytes(Path.Combine(folder, "quillmoor-taxi.ico"));
            // An .ico starts with a zero word and type 1, little-endian, then the image count at
            // offset 4.
            Assert.Equal([0, 0, 1, 0], ico[..4]);
            Assert.Equal(IconFiles.IcoSizes.Count, BitConverter.ToUInt16(ico, 4));
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(folder, "quillmoor-taxi.icns")), 0, 4));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
