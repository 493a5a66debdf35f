/*
 * Asks ContentChecker for the shader names and adds a line to the caller's list for each one that
 * is absent, blank or unreadable.
 */
namespace Varkel.Game.Configure.Rules;

/// <summary>Every shader file is there and holds some text (whether it compiles needs a display).</summary>
public sealed class ShaderFilesRule : IContentFileRule
{
    public void Check(ContentFileIndex content, List<string> problems)
    {
        foreach (var name in ContentChecker.ShaderFiles())
        {
            // The full path is for reading; problem lines use the short form with a forward slash,
            // so they read the same on every platform.
            var path = Path.Combine(content.folder, ContentChecker.SHADER_FOLDER, name);
            var shown = $"{ContentChecker.SHADER_FOLDER}/{name}";
            if (!File.Exists(path))
            {
                problems.Add($"{shown}: the shader file is missing");
            }
            else
            {
                // A SafeFileException becomes a problem line, so one unreadable shader does not
                // end the loop.
                try
                {
                    if (string.IsNullOrWhiteSpace(Varkel.Engine.Storage.SafeFile.ReadAllText(path)))
                    {
                        problems.Add($"{shown}: the shader file is empty");
                    }
                }
                catch (Varkel.Engine.Storage.SafeFileException e)
                {
                    problems.Add($"{shown}: {e.problem}");
                }
            }
        }
    }
}
