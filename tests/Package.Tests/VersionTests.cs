/*
 * Checks the version stamp by letting MSBuild evaluate an empty project inside a temporary folder.
 * The constructor puts copies of the repository's props and targets there, each test shapes the
 * folder's git history through Git and Commit, and Stamp runs the version target and reads the
 * properties back. Start prepares both programs' environment, which keeps the surrounding
 * repository and the machine's git settings out of the result.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Quillmoor.Package.Tests;

/// <summary>
/// The version every build is stamped with, worked out by the repository's build files from git: a tag, commits
/// after a tag, a clone without tags, no repository at all, a version given on the command line.
/// </summary>
public sealed class VersionTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qt-version-").FullName;

    public VersionTests()
    {
        var root = RepoRoot.Find();
        File.Copy(Path.Combine(root, "Directory.Build.props"), Path.Combine(folder, "Directory.Build.props"));
        File.Copy(Path.Combine(root, "Directory.Build.targets"), Path.Combine(folder, "Directory.Build.targets"));
        File.WriteAllText(Path.Combine(folder, "v.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\"></Project>");
    }

    public void Dispose()
    {
        // Cleanup that fails with an IOException, such as a file still in use, must not fail the
        // test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Outside_any_repository_the_version_is_the_plain_default()
    {
        Assert.Equal(("0.0.0-dev", "0", "0.0.0.0"), Stamp());
    }

    [Fact]
    public void A_clone_without_tags_counts_its_commits_and_names_the_commit()
    {
        Git("init", "-q");
        Commit("one");
        Commit("two");
        var (version, build, file) = Stamp();
        // Without a tag the label counts all commits, here 2, which is also the build number and
        // the last part of the file version.
        Assert.Equal("0.0.0-dev.2+" + Head(), version);
        Assert.Equal("2", build);
        Assert.Equal("0.0.0.2", file);
    }

    [Fact]
    public void Tags_give_the_release_and_commits_after_them_the_next_patch_in_development()
    {
        Git("init", "-q");
        Commit("one");
        Git("tag", "v1.4.2");
        Assert.Equal(("1.4.2", "1", "1.4.2.1"), Stamp());

        Commit("two");
        Commit("three");
        // Two commits past v1.4.2 raise the patch to 1.4.3 and give dev.2, while the build counts
        // all three commits.
        Assert.Equal(("1.4.3-dev.2+" + Head(), "3", "1.4.3.3"), Stamp());

        Git("tag", "-a", "-m", "beta", "v2.0.0-beta.1");
        Assert.Equal("2.0.0-beta.1", Stamp().Version);
        Commit("four");
        // A pre-release tag keeps its numbers: one commit later its own label just gains .1.
        Assert.Equal("2.0.0-beta.1.1+" + Head(), Stamp().Version);

        // Tags that are no version are not taken for one.
        Git("tag", "nightly");
        Assert.Equal("2.0.0-beta.1.1+" + Head(), Stamp().Version);
    }

    [Fact]
    public void A_version_given_on_the_command_line_wins()
    {
        Git("init", "-q");
        Commit("one");
        Git("tag", "v1.0.0");
        Assert.Equal(("3.1.4", "57", "3.1.4.57"), Stamp("-p:QuillmoorVersion=3.1.4", "-p:QuillmoorBuild=57"));
    }

    private (string Version, string Build, string File) Stamp(params string[] extra)
    {
        // Asking for several properties makes MSBuild print them as JSON, read after the target
        // has run, so values the target sets are included.
        var start = Start(Dotnet(), "msbuild", "v.csproj", "-nologo", "-t:QuillmoorVersion", "-getProperty:QuillmoorVersion", "-getProperty:QuillmoorBuild", "-getProperty:FileVersion");
        foreach (var e in extra)
        {
            start.ArgumentList.Add(e);
        }

        var (code, output) = PackagesFixture.Run(start);
        Assert.True(code == 0, "msbuild failed:\n" + output);
        // Text ahead of the first brace, such as a notice, is skipped.
        var properties = JsonDocument.Parse(output[output.IndexOf('{', StringComparison.Ordinal)..]).RootElement.GetProperty("Properties");
        return (properties.GetProperty("QuillmoorVersion").GetString()!, properties.GetProperty("QuillmoorBuild").GetString()!, properties.GetProperty("FileVersion").GetString()!);
    }

    private void Commit(string message) =>
        Git("commit", "-q", "--allow-empty", "-m", message);

    private string Head() => Git("rev-parse", "--short=7", "HEAD").Trim();

    private string Git(params string[] args)
    {
        var (code, output) = PackagesFixture.Run(Start("git", args));
        Assert.True(code == 0, "git " + string.Join(' ', args) + " failed:\n" + output);
        return output;
    }

    private ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = folder };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // git must not find the repository the tests run in, nor take the machine's settings.
        start.Environment["GIT_CEILING_DIRECTORIES"] = Path.GetDirectoryName(folder);
        start.Environment["GIT_CONFIG_NOSYSTEM"] = "1";
        start.Environment["GIT_CONFIG_GLOBAL"] = "/dev/null";
        start.Environment["GIT_AUTHOR_NAME"] = start.Environment["GIT_COMMITTER_NAME"] = "dev";
        start.Environment["GIT_AUTHOR_EMAIL"] = start.Environment["GIT_COMMITTER_EMAIL"] = "dev@example.org";
        // Variables inherited from a test run started by dotnet could steer the child MSBuild.
        // ToList copies the keys first, since the loop removes entries from the dictionary it
        // enumerates.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(key);
        }

        return start;
    }

    /// <summary>
    /// The dotnet command line sets this variable to its own executable; without an existing file
    /// there, the one on the PATH is used.
    /// </summary>
    private static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
