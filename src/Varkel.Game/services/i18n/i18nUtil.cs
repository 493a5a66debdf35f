using System.Globalization;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.I18n;

/// <summary>Translation of terms and translated formatting.</summary>
#pragma warning disable IDE1006 // the class keeps the name the game gives it
public static class i18nUtil
#pragma warning restore IDE1006
{
    private static object?[] paramArr = new object?[4];

    /// <summary>The translation of the term in the current language, or the term itself when there is none.</summary>
    public static string GetText(string key)
    {
        var text = LocalizationManager.Current.GetTranslation(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>Translates the format and every string argument, then formats.</summary>
    public static string Format(string formatKey, params object?[]? args)
    {
        args ??= [];
        if (paramArr.Length < args.Length)
        {
            paramArr = new object?[args.Length * 2];
        }

        for (var i = 0; i < args.Length; i++)
        {
            paramArr[i] = args[i] is string s ? GetText(s) : args[i];
        }

        var format = GetText(formatKey);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, paramArr);
        }
        catch (FormatException)
        {
            GameLog.LogError("[i18nUtil] Format: the format text is not valid, shown as it is. format-(" + formatKey + ")");
            return format;
        }
    }
}
