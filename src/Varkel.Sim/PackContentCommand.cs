using System.CommandLine;
using System.Security.Cryptography;
using System.Text;
using Varkel.Engine.Content;
using Varkel.Engine.Logging;

namespace Varkel.Sim;

/// <summary>
/// <c>pack-content FOLDER --out DIR [--pack-version V]</c>: checks a content folder as
/// <c>check-content</c> does and, when it passes, writes it as a content pack (the files and a
/// manifest of their sizes and SHA-256 hashes) that a static server can serve to the game.
/// </summary>
public static class PackContentCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("folder") { Description = "The content folder (the one holding catalog.json)." };
        var output = new Option<string>("--out") { Description = "The folder to write the pack into (new or empty).", Required = true };
        var version = new Option<string?>("--pack-version") { Description = "The pack's version (a hash of its files when left out)." };
        var command = new Command("pack-content", "Writes a checked content folder as a content pack with its manifest.");
        command.Arguments.Add(folder);
        command.Options.Add(output);
        command.Options.Add(version);
        command.SetAction(result => Run(result.GetValue(folder)!, result.GetValue(output)!, result.GetValue(version), result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string folder, string outDir, string? packVersion, TextWriter output, TextWriter errors)
    {
        if (string.IsNullOrWhiteSpace(outDir))
        {
            errors.WriteLine("pack-content: the pack folder is empty; pass --out DIR");
            return 2;
        }

        var check = CheckContentCommand.Run(folder, TextWriter.Null, TextWriter.Null);
        if (check != 0)
        {
            // Say what is wrong, as check-content would.
            CheckContentCommand.Run(folder, output, errors);
            errors.WriteLine($"pack-content: {folder} fails the content check; no pack written");
            return check;
        }

        GameLog.SetConsoleEnabled(false);
        try
        {
            var version = string.IsNullOrWhiteSpace(packVersion) ? VersionOf(folder) : packVersion;
            var manifest = ContentPackWriter.Write(folder, outDir, version);
            output.WriteLine($"pack {manifest.packVersion} written to {Path.GetFullPath(outDir)}: {manifest.files.Count} files, {manifest.totalBytes} bytes");
            return 0;
        }
        catch (InvalidDataException ex)
        {
            errors.WriteLine("pack-content: " + ex.Message);
            return 1;
        }
        finally
        {
            GameLog.SetConsoleEnabled(true);
        }
    }

    /// <summary>A version made from the files' paths and bytes: the same content always gets the same one.</summary>
    private static string VersionOf(string folder)
    {
        var root = Path.GetFullPath(folder);
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            text.Append(Path.GetRelativePath(root, file).Replace('\\', '/')).Append(' ').Append(ContentPackManifest.HashFile(file)).Append('\n');
        }

        return "c-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }
}
