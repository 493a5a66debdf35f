using System.Text;
using Varkel.Engine.Async;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services;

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

/// <summary>A running typewriter tween; kill it to stop where it is.</summary>
public sealed class TextTween
{
    private readonly CancellationTokenSource source = new();

    internal TextTween(I18TextProxy target)
    {
        this.target = target;
    }

    /// <summary>The proxy the tween writes.</summary>
    public I18TextProxy target { get; }

    public bool isPlaying { get; internal set; } = true;

    internal CancellationToken token => source.Token;

    public void Kill()
    {
        isPlaying = false;
        source.Cancel();
    }
}

public static class TextTweenExtend
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    /// <summary>
    /// Writes the proxy's text from its current value to <paramref name="endValue"/> over the
    /// given seconds of game time, one character after another, through the proxy's text.
    /// </summary>
    public static TextTween TweenText(this I18TextProxy target, string? endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        if (endValue == null)
        {
            GameLog.LogWarning("[TextTweenExtend] TweenText: the end value is null, an empty text is used.");
            endValue = string.Empty;
        }

        var tween = new TextTween(target);
        Run(tween, target.shownText, endValue, duration, scrambleMode, scrambleChars).Forget("[TextTweenExtend] TweenText");
        return tween;
    }

    private static async Task Run(TextTween tween, string start, string end, float duration, ScrambleMode mode, string? custom)
    {
        var host = tween.target.host;
        var elapsed = 0.0;
        var random = new Random();
        try
        {
            while (true)
            {
                var t = duration <= 0f ? 1f : (float)Math.Clamp(elapsed / duration, 0.0, 1.0);
                if (tween.target.IsDestroyed)
                {
                    break;
                }

                tween.target.text = Step(start, end, t, mode, custom, random);
                if (t >= 1f)
                {
                    break;
                }

                await host.NextFrame(tween.token);
                elapsed += host.Time.deltaTime;
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            tween.isPlaying = false;
        }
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
