/*
 * Walks the catalogue entries whose path starts with sounds/ and sends each to one of two tests,
 * chosen by its extension. JSON files go to CheckEvents, which matches the clips they list against
 * the catalogue's keys without opening them. Other files that resolve inside the content folder
 * and exist go to CheckClip, which looks at their first bytes. Both add lines to the problem list
 * the caller passes in and keep no state.
 */
using System.Text.Json;
using Varkel.Engine.Storage;

namespace Varkel.Game.Configure.Rules;

/// <summary>
/// Every sound event list of the catalogue (a JSON file under <c>sounds/</c>) reads as the game reads
/// it: an object with an "Events" list of events, each named, whose clips are catalogue keys of WAV
/// files that are there and can be read.
/// </summary>
public sealed class SoundFilesRule : IContentFileRule
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public void Check(ContentFileIndex content, List<string> problems)
    {
        foreach (var (key, relative) in content.entries)
        {
            if (!relative.StartsWith("sounds/", StringComparison.Ordinal))
            {
                continue;
            }

            if (relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                CheckEvents(content, key, relative, problems);
            }
            else if (ContentPaths.ResolveInside(content.folder, relative) is { } path && File.Exists(path))
            {
                CheckClip(path, relative, problems);
            }
        }
    }

    /// <summary>The problems of one sound event list, as lines naming its file (the game refuses to start on any).</summary>
    public static void CheckEvents(ContentFileIndex content, string key, string relative, List<string> problems)
    {
        string text;
        try
        {
            // A failed read ends this list with the exception's own message; nothing is left to
            // parse.
            text = content.ReadText(key);
        }
        catch (ConfigureException e)
        {
            problems.Add(e.Message);
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, jsonOptions);
            // The kind is tested before TryGetProperty, which throws InvalidOperationException on
            // anything but an object, and the catch below takes only JsonException. The tests on
            // events and their parts keep the same order.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"{relative}: must be an object with an \"Events\" list, found {Describe(doc.RootElement)}");
                return;
            }

            var index = 0;
            foreach (var e in events.EnumerateArray())
            {
                // The index moves on here, before any continue, so a skipped event still counts
                // and later ones keep their true position.
                var where = $"{relative}: Events[{index++}]";
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("EventName", out var name) || name.ValueKind != JsonValueKind.String)
                {
                    problems.Add($"{where}: an event is an object with a text \"EventName\"");
                    continue;
                }

                foreach (var part in new[] { "playParam", "switchStateParam" })
                {
                    // Both parts are optional: one that is absent, not an object or without
                    // EventTargets is passed over with no problem.
                    if (!e.TryGetProperty(part, out var play) || play.ValueKind != JsonValueKind.Object || !play.TryGetProperty("EventTargets", out var targets))
                    {
                        continue;
                    }

                    if (targets.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add($"{where} ({name.GetString()}): {part}.EventTargets must be a list of catalogue keys");
                        continue;
                    }

                    foreach (var target in targets.EnumerateArray())
                    {
                        // The kind test comes first because GetString throws on numbers and
                        // objects. The message uses the raw text, so a target of 5 shows as 5 and
                        // a string keeps its quotes.
                        if (target.ValueKind != JsonValueKind.String || !content.entries.ContainsKey(target.GetString()!))
                        {
                            problems.Add($"{where} ({name.GetString()}): clip {target.GetRawText()} is not a key of {ContentPaths.CATALOG_FILE}");
                        }
                    }
                }
            }
        }
        catch (JsonException e)
        {
            problems.Add($"{relative}: not valid JSON: {e.Message}");
        }
    }

    private static void CheckClip(string path, string relative, List<string> problems)
    {
        // A file SafeFile already finds a problem with is reported once and not opened.
        if (SafeFile.Check(path) is { } problem)
        {
            problems.Add($"{relative}: {problem}");
            return;
        }

        // A WAV file starts with RIFF in bytes 0 to 3 and has WAVE in bytes 8 to 11; the four
        // between are the size and are not compared. A file shorter than 12 bytes fails on the
        // count read.
        Span<byte> head = stackalloc byte[12];
        using var stream = SafeFile.OpenRead(path, SafeFile.AssetCap, out _);
        if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            problems.Add($"{relative}: not a WAV sound file");
        }
    }

    /// <summary>
    /// Raw text over 40 characters is replaced by its kind, so a long string shows as String while
    /// true shows as true.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object without an \"Events\" list",
        JsonValueKind.Array => "a list",
        _ => e.GetRawText().Length > 40 ? e.ValueKind.ToString() : e.GetRawText(),
    };
}
