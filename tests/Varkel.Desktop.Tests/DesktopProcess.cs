using System.Diagnostics;

namespace Varkel.Desktop.Tests;

/// <summary>What a run of the desktop program did.</summary>
internal sealed record ProcessResult(int exitCode, string stdout, string stderr, bool timedOut);

/// <summary>Runs the desktop program as a child process with a time limit, so a hung window never hangs the test run.</summary>
internal static class DesktopProcess
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(120);

    /// <summary>The built Varkel.Desktop.dll: the desktop project's own output of the same configuration, else the copy beside the tests.</summary>
    public static string ProgramPath()
    {
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Varkel.slnx")))
            {
                var own = Path.Combine(dir.FullName, "src", "Varkel.Desktop", "bin", configuration, "net10.0", "Varkel.Desktop.dll");
                if (File.Exists(own))
                {
                    return own;
                }

                break;
            }
        }

        return Path.Combine(here, "Varkel.Desktop.dll");
    }

    /// <summary>Every log file of a data folder, oldest first, as one text (the console shows only warnings and errors).</summary>
    public static string LogOf(string dataDir)
    {
        var folder = Path.Combine(dataDir, "logs");
        return Directory.Exists(folder)
            ? string.Concat(Directory.GetFiles(folder, "*.log").Order(StringComparer.Ordinal).Select(File.ReadAllText))
            : string.Empty;
    }

    /// <summary>Runs the program to its end; <paramref name="whileRunning"/> is called with the started process first.</summary>
    public static ProcessResult Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan? timeout = null, Action<Process>? whileRunning = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        // The game speaks the locale's language on a first start: the tests pick it, not the machine.
        info.Environment.Remove("LC_ALL");
        info.Environment.Remove("LC_MESSAGES");
        info.Environment["LANG"] = "C.UTF-8";
        foreach (var (key, value) in environment)
        {
            if (value == null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        var finished = process.WaitForExit(timeout ?? DefaultTimeout);
        if (!finished)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        return new ProcessResult(finished ? process.ExitCode : -1, stdout.Result, stderr.Result, !finished);
    }
}

/// <summary>
/// An X display for the window tests: the one in DISPLAY when set, else a private Xvfb server
/// started for the tests and stopped after them.
/// </summary>
public sealed class XDisplayFixture : IDisposable
{
#pragma warning disable SYSLIB1054 // a plain import keeps the test project free of unsafe code
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);
#pragma warning restore SYSLIB1054

    public const int SigTerm = 15;

    /// <summary>Sends a signal to a process (SIGTERM, SIGINT).</summary>
    public static void Signal(Process process, int signal) => SendSignal(process.Id, signal);

    private readonly Process? xvfb;

    /// <summary>Whether a display is set or Xvfb is there to start one.</summary>
    public static bool CanHaveDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbBinary != null;

    private static string? XvfbBinary => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public XDisplayFixture()
    {
        var existing = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            display = existing;
            return;
        }

        var binary = XvfbBinary;
        if (binary == null)
        {
            problem = "no X display: DISPLAY is not set and Xvfb is not installed (apt-get install -y xvfb, or run the tests under xvfb-run -a)";
            return;
        }

        for (var n = 91; n < 140 && display == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var info = new ProcessStartInfo(binary)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }

            var p = Process.Start(info);
            if (p == null)
            {
                continue;
            }

            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var sw = Stopwatch.StartNew();
            while (!File.Exists(socket) && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(50);
            }

            if (File.Exists(socket) && !p.HasExited)
            {
                xvfb = p;
                display = $":{n}";
            }
            else if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit();
            }
        }

        if (display == null)
        {
            problem = "no X display: DISPLAY is not set and Xvfb could not be started";
        }
    }

    /// <summary>The display to give the window, or null (see <see cref="problem"/>).</summary>
    public string? display { get; }

    public string? problem { get; }

    /// <summary>Environment for a window run: the display and software OpenGL.</summary>
    public Dictionary<string, string?> WindowEnvironment()
    {
        Assert.True(display != null, problem);
        return new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        };
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            // A polite stop lets the server remove its socket and lock file.
            SendSignal(xvfb.Id, SigTerm);
            if (!xvfb.WaitForExit(5000))
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }

        xvfb?.Dispose();
    }
}
