using System.Diagnostics;
using System.Reflection;

namespace Quillmoor.Engine.Tests;

/// <summary>
/// The game's program run as a process of its own (built before these tests: see the project file), with its
/// output collected. Waits end on what the program prints, with a deadline only against a hang.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan deadline = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly List<string> stdout = [];
    private readonly List<string> stderr = [];
    private readonly Lock outputLock = new();
    private (string Text, TaskCompletionSource Seen)? awaited;

    private GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Add(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Add(stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The built program (Taxi.dll), from the path the build wrote into this assembly.</summary>
    public static string ProgramPath
    {
        get
        {
            var path = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "TaxiProgram").Value!;
            Assert.True(File.Exists(path), "the game's program is not built at " + path);
            return path;
        }
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>The exit code once the program has ended (-1 before).</summary>
    public int ExitCode => process.HasExited ? process.ExitCode : -1;

    public string Stdout
    {
        get
        {
            lock (outputLock)
            {
                return string.Join('\n', stdout);
            }
        }
    }

    public string Stderr
    {
        get
        {
            lock (outputLock)
            {
                return string.Join('\n', stderr);
            }
        }
    }

    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) => new(args, environment);

    /// <summary>Runs the program to its end: its exit code and what it printed.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var p = Start(args, environment);
        var code = p.WaitForExit();
        return (code, p.Stdout, p.Stderr);
    }

    /// <summary>Waits until the program prints a line holding <paramref name="text"/> on its standard output.</summary>
    public void WaitForLine(string text)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (outputLock)
        {
            if (stdout.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                return;
            }

            awaited = (text, seen);
        }

        var exited = process.WaitForExitAsync();
        var first = Task.WaitAny([seen.Task, exited], deadline);
        Assert.True(first == 0, "the program never printed '" + text + "'" + (process.HasExited ? " (it exited with " + process.ExitCode + ")" : string.Empty) +
                                "\nstdout:\n" + Stdout + "\nstderr:\n" + Stderr);
    }

    /// <summary>Sends a signal by name ("TERM", "INT") to the program.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public int WaitForExit()
    {
        Assert.True(process.WaitForExit(deadline), "the program did not end\nstdout:\n" + Stdout + "\nstderr:\n" + Stderr);
        process.WaitForExit(); // the output is read to its end
        return process.ExitCode;
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (outputLock)
        {
            lines.Add(line);
            if (ReferenceEquals(lines, stdout) && awaited is { } a && line.Contains(a.Text, StringComparison.Ordinal))
            {
                awaited = null;
                a.Seen.TrySetResult();
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }
}
