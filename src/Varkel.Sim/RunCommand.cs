using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Scenes;
using Varkel.Game.UI;

namespace Varkel.Sim;

/// <summary>
/// <c>run [--seconds N] [--data-dir DIR]</c>: starts the real game headless, confirms the privacy
/// notice as a player would, prints the time from process start to the running main page, then
/// lets the market run for N seconds of game time (frames stepped as fast as they compute, on the
/// headless clock) and quits (the save written as on any quit).
/// </summary>
public static class RunCommand
{
    public static Command Create()
    {
        var seconds = new Option<double>("--seconds") { Description = "Game seconds to run once the market runs.", DefaultValueFactory = _ => 0 };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "The player's data folder (a new temporary folder when left out)." };
        var contentDir = new Option<DirectoryInfo?>("--content-dir") { Description = "The content folder (found above the tool when left out)." };
        var command = new Command("run", "Starts the real game headless and reports the start-up.");
        command.Options.Add(seconds);
        command.Options.Add(dataDir);
        command.Options.Add(contentDir);
        command.SetAction(result => Run(result.GetValue(seconds), result.GetValue(dataDir)?.FullName, result.GetValue(contentDir)?.FullName, Console.Out, Console.Error));
        return command;
    }

    /// <summary>
    /// A start from a backup tells the player which copy was restored and waits for the answer:
    /// the tool prints the message, as a player would read it, and confirms. Always false (the
    /// start goes on).
    /// </summary>
    private static bool ConfirmRestoredSave(GameRun game, TextWriter output)
    {
        if (game.Shown<ConfirmPopupWindow>() is { param: { title: PlayerSaveService.MSG_RESTORED_TITLE } shown } popup && popup.confirmBtn != null)
        {
            output.WriteLine("run: " + shown.msg);
            game.Click(popup, "ConfirmBtn");
        }

        return false;
    }

    public static int Run(double seconds, string? dataDir, string? contentDir, TextWriter output, TextWriter errors)
    {
        if (seconds < 0 || double.IsNaN(seconds) || double.IsInfinity(seconds))
        {
            errors.WriteLine("run: --seconds must be 0 or more");
            return 2;
        }

        contentDir = Program.FindContent("run", contentDir, errors);
        if (contentDir == null)
        {
            return 2;
        }

        GameLog.SetConsoleEnabled(false);
        try
        {
            using var host = new GameHost(new GameHostOptions { dataDirectory = dataDir, logToFile = true });
            var game = GameBootstrap.Start(host, new GameStartOptions { contentDirectory = contentDir });
            var started = host.RunUntil(() => game.startError != null || ConfirmRestoredSave(game, output) || game.AgreeToNoticeUntilInGame(), TimeSpan.FromSeconds(60));
            if (game.startError != null)
            {
                errors.WriteLine("run: the game cannot start: " + game.startError);
                return 1;
            }

            if (!started)
            {
                errors.WriteLine("run: the game did not reach the main page in 60 s; see the log in " + host.DataDirectory);
                return 1;
            }

            var startup = DateTime.Now - Process.GetCurrentProcess().StartTime;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "main page after {0:F2} s (data folder {1})", startup.TotalSeconds, host.DataDirectory));
            host.RunSeconds(seconds);
            host.Quit();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("run: " + e.Message);
            return 1;
        }
    }
}
