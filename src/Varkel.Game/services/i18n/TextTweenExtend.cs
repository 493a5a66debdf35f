using System.Text;
using Varkel.Engine.Logging;
using Varkel.Engine.Tweening;

namespace Varkel.Game.Services.I18n;

/// <summary>What fills the not-yet-written part of a typewriter tween.</summary>
public enum ScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    Custom,
}

public static class TextTweenExtend
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    /// <summary>
    /// Writes the proxy's text from its current value to <paramref name="endValue"/> over the
    /// given seconds of game time, one character after another, through the proxy's text. The
    /// tween's target is the proxy.
    /// </summary>
    public static Tween TweenText(this I18TextProxy target, string? endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        if (endValue == null)
        {
            GameLog.LogWarning("[TextTweenExtend] TweenText: the end value is null, an empty text is used.");
            endValue = string.Empty;
        }

        var start = target.shownText;
        var random = new Random();
        return Tweens.Float(0f, 1f, duration, t =>
        {
            if (!target.IsDestroyed)
            {
                target.text = Step(start, endValue, t, scrambleMode, scrambleChars, random);
            }
        }, target).SetEase(Ease.Linear);
    }

    private static string Step(string start, string end, float t, ScrambleMode mode, string? custom, Random random)
    {
        var written = (int)Math.Round(end.Length * t, MidpointRounding.AwayFromZero);
        var text = new StringBuilder(end, 0, written, Math.Max(end.Length, start.Length));
        if (t >= 1f)
        {
            return text.ToString();
        }

        var pool = mode switch
        {
            ScrambleMode.All => Upper + Lower + Digits,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(custom) ? null : custom,
            _ => null,
        };
        if (pool != null)
        {
            for (var i = written; i < end.Length; i++)
            {
                text.Append(pool[random.Next(pool.Length)]);
            }
        }
        else if (written < start.Length)
        {
            // The old text gives way from its end as the new one is written.
            var keep = (int)Math.Round((start.Length - written) * (1f - t));
            text.Append(start, written, Math.Max(0, keep));
        }

        return text.ToString();
    }
}
