using System.Text;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Util;

/// <summary>Small text helpers.</summary>
public static class StringUtil
{
    /// <summary>Base64 of the UTF-8 bytes; a null or empty text is returned unchanged.</summary>
    public static string? Base64Encode(string? text) =>
        string.IsNullOrEmpty(text) ? text : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The text of Base64 UTF-8 bytes; a null or empty text is returned unchanged, a text that is not Base64 gives null.</summary>
    public static string? Base64Decode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            GameLog.LogWarning($"[StringUtil] Base64Decode: not a Base64 text. text-({text})");
            return null;
        }
    }

    /// <summary>True exactly for "1", "true", "True", "TRUE", "Yes", "yes" and "YES".</summary>
    public static bool String2bool(string? value) => value switch
    {
        "1" or "true" or "True" or "TRUE" or "Yes" or "yes" or "YES" => true,
        _ => false,
    };

    /// <summary>The member named by <paramref name="value"/> (any case); the default for a null, empty or unknown name.</summary>
    public static T ToEnum<T>(string? value, T defaultValue)
        where T : struct, Enum
    {
        if (string.IsNullOrEmpty(value))
        {
            return defaultValue;
        }

        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse<T>(name);
            }
        }

        return defaultValue;
    }
}
