using System.Globalization;
using Nearmiss.Platform.Storage;

namespace Nearmiss.App;

/// <summary>
/// The --pref KEY=VALUE pairs, checked against the profile before anything runs: a key keeps the
/// type it already holds, and a new key takes an integer, or a string when the value is not one.
/// </summary>
public static class PrefOverrides
{
    /// <summary>The values to store, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static List<KeyValuePair<string, object>> Parse(IEnumerable<string> pairs, out string error)
    {
        error = null;
        var values = new List<KeyValuePair<string, object>>();
        foreach (var pair in pairs)
        {
            error = SyntaxError(pair);
            if (error != null) return null;
            int eq = pair.IndexOf('=');
            string key = pair[..eq], text = pair[(eq + 1)..];
            object value = Convert(key, text, out error);
            if (value == null) return null;
            values.Add(new KeyValuePair<string, object>(key, value));
        }
        return values;
    }

    /// <summary>What is wrong with the shape of one pair, or null; used by the parser too.</summary>
    public static string SyntaxError(string pair)
    {
        int eq = pair?.IndexOf('=') ?? -1;
        return eq > 0 ? null : $"--pref '{pair}' must be KEY=VALUE with a key before the '='";
    }

    private static object Convert(string key, string text, out string error)
    {
        error = null;
        bool isInt = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n);
        Prefs.Store.Values.TryGetValue(key, out var stored);
        switch (stored)
        {
            case int:
                if (isInt) return n;
                error = $"--pref {key}={text}: {key} holds a whole number and '{text}' is not one from {int.MinValue} to {int.MaxValue}";
                return null;
            case float:
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
                error = $"--pref {key}={text}: {key} holds a number and '{text}' is not one";
                return null;
            case string:
                return text;
        }
        if (isInt) return n;
        // Digits that overflow are a mistyped number, not a name.
        if (LooksLikeWholeNumber(text))
        {
            error = $"--pref {key}={text}: '{text}' is outside the whole numbers a preference holds ({int.MinValue} to {int.MaxValue})";
            return null;
        }
        return text;
    }

    private static bool LooksLikeWholeNumber(string text)
    {
        int start = text.Length > 0 && (text[0] == '-' || text[0] == '+') ? 1 : 0;
        if (start >= text.Length) return false;
        for (int i = start; i < text.Length; i++) if (!char.IsAsciiDigit(text[i])) return false;
        return true;
    }

    public static void Apply(List<KeyValuePair<string, object>> values)
    {
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i: Prefs.SetInt(key, i); break;
                case float f: Prefs.SetFloat(key, f); break;
                default: Prefs.SetString(key, (string)value); break;
            }
        }
    }
}
