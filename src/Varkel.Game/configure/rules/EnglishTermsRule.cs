/*
 * Reads the English terms once, then walks the raw JSON of the tables and reports Chinese string
 * values that are not a key among the terms. Because it works on the JSON and not on loaded
 * tables, a new text field is covered without a change here. Check drives it: ReadTerms supplies
 * the dictionary, Walk finds the strings and calls back, and HasChinese decides which of them
 * count. A second pass over the catalogue entries compares keys only and opens no text file.
 */
using System.Text.Json;

namespace Varkel.Game.Configure.Rules;

/// <summary>
/// Every Chinese text a table shows (names, descriptions, buff texts, box titles, ...) has its
/// English term in <c>i18n/en.json</c>, and every text file of the catalogue has an English file
/// beside it (<c>Texts/Privacy</c> and <c>Texts/Privacy.en</c>). A look's icon is a key of the
/// icon atlases, not a text, and is left out.
/// </summary>
public sealed class EnglishTermsRule : IContentFileRule
{
    public const string TermsFile = "i18n/en.json";

    /// <summary>The catalogue key of the English version of a text file.</summary>
    public static string EnglishTextKey(string key) => key + ".en";

    /// <summary>
    /// Matched by property name at any depth. Walk skips the whole value under such a name, so
    /// nothing nested below it is checked either.
    /// </summary>
    private static readonly HashSet<string> NotShown = new(StringComparer.Ordinal) { "icon" };

    public void Check(ContentFileIndex content, List<string> problems)
    {
        var terms = ReadTerms(content.folder, problems);
        // ReadTerms has already reported why there are no terms. Going on would report each
        // Chinese text as untranslated; the return also skips the Texts/ pairing below.
        if (terms is null)
        {
            return;
        }

        foreach (var key in ConfigureCatalog.tableKeys)
        {
            if (!content.entries.TryGetValue(key, out var relative) || ContentPaths.ResolveInside(content.folder, relative) is not { } path || !File.Exists(path))
            {
                continue;
            }

            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            }
            catch (JsonException)
            {
                // The table's load names the broken file.
                continue;
            }

            using (doc)
            {
                // One set per table: a text repeated within a table is reported at its first place
                // only, but again for another table that uses it.
                var reported = new HashSet<string>(StringComparer.Ordinal);
                Walk(doc.RootElement, "$", (at, text) =>
                {
                    if (!terms.ContainsKey(text) && reported.Add(text))
                    {
                        problems.Add($"{relative}: {at}: \"{text}\" has no English term in {TermsFile}");
                    }
                });
            }
        }

        foreach (var (key, relative) in content.entries)
        {
            // Keys ending in .en are the translations and need no partner, otherwise
            // Texts/Privacy.en would be asked for a Texts/Privacy.en.en.
            if (key.StartsWith("Texts/", StringComparison.Ordinal) && !key.EndsWith(".en", StringComparison.Ordinal) && !content.entries.ContainsKey(EnglishTextKey(key)))
            {
                problems.Add($"{ContentPaths.CATALOG_FILE}: entry \"{key}\" ({relative}) has no English text \"{EnglishTextKey(key)}\"");
            }
        }
    }

    /// <summary>True for text with a Chinese character or Chinese punctuation in it.</summary>
    public static bool HasChinese(string text)
    {
        foreach (var c in text)
        {
            // In order: CJK punctuation, ideographs including Extension A, compatibility
            // ideographs, and full-width and half-width forms. One full-width comma (U+FF0C)
            // between Latin letters is therefore enough to need a term.
            if (c is (>= '\u3000' and <= '\u303f') or (>= '\u3400' and <= '\u9fff') or (>= '\uf900' and <= '\ufaff') or (>= '\uff00' and <= '\uffef'))
            {
                return true;
            }
        }

        return false;
    }

    private static Dictionary<string, string>? ReadTerms(string folder, List<string> problems)
    {
        var path = Path.Combine(folder, TermsFile);
        if (!File.Exists(path))
        {
            problems.Add($"{TermsFile}: not found, the English texts cannot be checked");
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("terms", out var termsElement) || termsElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{TermsFile}: has no \"terms\" object");
                return null;
            }

            var terms = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in termsElement.EnumerateObject())
            {
                // A blank term stays out of the dictionary, so a table text that relies on it is
                // also reported as having no term.
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                {
                    problems.Add($"{TermsFile}: term \"{p.Name}\" has no English text");
                    continue;
                }

                // Assigning through the indexer lets a repeated term name replace the earlier one,
                // where Add would throw.
                terms[p.Name] = p.Value.GetString()!;
            }

            return terms;
        }
        catch (JsonException e)
        {
            problems.Add($"{TermsFile}: not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Goes depth first, with the path growing into something like $.buffList[2].name. Property
    /// names are not checked, and numbers, booleans, nulls and strings without Chinese match no
    /// case.
    /// </summary>
    private static void Walk(JsonElement e, string at, Action<string, string> onText)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (!NotShown.Contains(p.Name))
                    {
                        Walk(p.Value, at + "." + p.Name, onText);
                    }
                }

                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    Walk(item, $"{at}[{i++}]", onText);
                }

                break;
            case JsonValueKind.String when e.GetString() is { } text && HasChinese(text):
                onText(at, text);
                break;
        }
    }
}
