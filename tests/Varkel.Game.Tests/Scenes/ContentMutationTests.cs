/*
 * Damages one content file per round and compares two verdicts on the result: that of
 * ContentChecker and that of a real game start. Each round builds a temporary folder of links
 * around the damaged file, checks it, then runs the game until it is in play, reports a start
 * error or times out. Disagreements, logged exceptions and saves written by a failed start are
 * gathered as faults over all rounds and asserted once at the end. The round's number seeds its
 * random choices, so a reported fault can be repeated.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Configure;
using Varkel.Game.Tests.Account;

namespace Varkel.Game.Tests.Scenes;

/// <summary>
/// Seeded damage of the content folder: whatever check-content passes the game starts on, and
/// whatever stops the game is said at once (the start-up error) and was found by check-content.
/// VARKEL_CONTENT_MUTATIONS sets how many (a few in the suite; hundreds when the attack is re-run).
/// </summary>
[Collection(AccountHostCollection.Name)]
public class ContentMutationTests
{
    /// <summary>
    /// Prefixes of the path relative to the content folder; a file must also end in .json or .csv
    /// to be picked.
    /// </summary>
    private static readonly string[] damageable = ["configure", "sounds", "i18n", "boxes", "catalog.json", "build_setting.json"];

    [Fact]
    public void Damaged_content_either_starts_or_stops_at_once_with_what_check_content_found()
    {
        // An unset or non-numeric variable gives 4 rounds.
        var count = int.TryParse(Environment.GetEnvironmentVariable("VARKEL_CONTENT_MUTATIONS"), out var n) ? n : 4;
        var shipped = ContentPaths.RequireContentFolder(AppContext.BaseDirectory);
        // The ordinal sort matters: the file is picked by index, and the order in which a
        // directory lists its files is not fixed.
        var files = Directory.GetFiles(shipped, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(shipped, f))
            .Where(f => damageable.Any(d => f.StartsWith(d, StringComparison.Ordinal)) && (f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".csv", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var faults = new List<string>();
        var tally = new Dictionary<string, int>();
        for (var seed = 0; seed < count; seed++)
        {
            // One generator picks the file, then the position and the kind of damage, so adding or
            // reordering draws changes what each seed does.
            var random = new Random(1000 + seed);
            var file = files[random.Next(files.Length)];
            var root = DataPaths.NewTemporaryDirectory("varkel-content-mutation");
            var content = Path.Combine(root, "content");
            try
            {
                var how = LinkedCopyWithDamage(shipped, content, file, random);
                var checkedOk = ContentChecker.Check(content).ok;
                using var log = LogCapture.Start();
                string outcome;
                using (var game = new GameTestRun(Path.Combine(root, "data"), contentDirectory: content))
                {
                    // Either outcome ends the wait early; false after 60 seconds is what becomes
                    // "hung" below.
                    var ended = game.host.RunUntil(() => game.run.startError != null || game.run.AgreeToNoticeUntilInGame(), TimeSpan.FromSeconds(60));
                    outcome = game.run.isInGame ? "started" : game.run.startError != null ? "start error" : ended ? "?" : "hung";
                    // The save folder must not exist after a failed start, or broken content could
                    // leave its mark on a player's progress.
                    if (game.run.startError != null && Directory.Exists(game.SaveFolder))
                    {
                        faults.Add($"{file} {how}: a save was written while the start had failed");
                    }
                }

                tally[outcome] = tally.GetValueOrDefault(outcome) + 1;
                // Content that passed the check must reach the game. Content that failed it may
                // still start, since the checker can be stricter than the start-up, but it must
                // not hang.
                if (outcome == "hung" || (checkedOk && outcome != "started") || (!checkedOk && outcome == "hung"))
                {
                    faults.Add($"{file} {how}: check-content {(checkedOk ? "passed" : "failed")}, the game {outcome}");
                }

                // A logged exception is a fault even if the game started; the first one stands for
                // the round.
                if (log.Exceptions.Count > 0)
                {
                    faults.Add($"{file} {how}: {log.Exceptions[0].Context} {log.Exceptions[0].Exception.GetType().Name}: {log.Exceptions[0].Exception.Message}");
                }
            }
            finally
            {
                // Deleting the tree removes the links themselves and leaves the shipped files they
                // point to.
                Directory.Delete(root, recursive: true);
            }
        }

        Console.WriteLine("content mutations: " + count + " — " + string.Join(", ", tally.Select(t => t.Key + " " + t.Value)) + "; faults " + faults.Count);
        Assert.True(faults.Count == 0, faults.Count + " faults: " + string.Join("; ", faults.Take(10)));
    }

    /// <summary>The content folder as links to the shipped files, but for one file written damaged.</summary>
    private static string LinkedCopyWithDamage(string shipped, string content, string damaged, Random random)
    {
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(shipped, file);
            var target = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The damaged file gets no link, because writing through one would change the shipped
            // file.
            if (relative != damaged)
            {
                File.CreateSymbolicLink(target, file);
            }
        }

        var bytes = File.ReadAllBytes(Path.Combine(shipped, damaged));
        // Ranges from 0 to the last index, so the cut in case 0 drops at least one byte and leaves
        // an empty file at 0.
        var at = random.Next(bytes.Length);
        byte[] result;
        string how;
        switch (random.Next(6))
        {
            case 0:
                how = "cut at " + at;
                result = bytes[..at];
                break;
            case 1:
                how = "byte " + at + " changed";
                result = (byte[])bytes.Clone();
                result[at] = (byte)random.Next(256);
                break;
            case 2:
                // Between 1 and 40 bytes and never past the end: with 100 bytes and at = 90 the
                // draw is 0 to 9, so 1 to 10 bytes go.
                var length = 1 + random.Next(Math.Min(40, bytes.Length - at));
                how = length + " bytes deleted at " + at;
                result = [.. bytes[..at], .. bytes[(at + length)..]];
                break;
            case 3:
                how = "replaced by 5";
                result = "5"u8.ToArray();
                break;
            case 4:
                how = "replaced by null";
                result = "null"u8.ToArray();
                break;
            default:
                how = "a digit changed";
                var digits = Enumerable.Range(0, bytes.Length).Where(i => bytes[i] is >= (byte)'0' and <= (byte)'9').ToArray();
                result = (byte[])bytes.Clone();
                // A file without digits is written back unchanged, and the drawn digit can equal
                // the old one; such a round simply tests intact content.
                if (digits.Length > 0)
                {
                    result[digits[random.Next(digits.Length)]] = (byte)('0' + random.Next(10));
                }

                break;
        }

        File.WriteAllBytes(Path.Combine(content, damaged), result);
        return how;
    }
}
