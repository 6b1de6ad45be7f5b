using System.Globalization;

namespace Vale.Shell.Services.Analytics;

/// <summary>The property texts scripts pass to the analytics wrappers.</summary>
public static class PropertyText
{
    /// <summary>
    /// "name;value|name;value": a value is a 32-bit integer, else a boolean (any case), else a list when it
    /// holds ",", else text with every "string" removed. Items of one part are skipped; a repeated name fails.
    /// </summary>
    public static Dictionary<string, object?> ParseNor(string eventData)
    {
        var props = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var item in (eventData ?? "").Split('|'))
        {
            var parts = item.Split(';');
            if (parts.Length < 2) continue;
            string name = parts[0], value = parts[1];
            object v;
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) v = n;
            else if (value.Equals("true", StringComparison.OrdinalIgnoreCase)) v = true;
            else if (value.Equals("false", StringComparison.OrdinalIgnoreCase)) v = false;
            else if (value.Contains(',')) v = value.Split(',');
            else v = value.Replace("string", "");
            if (!props.TryAdd(name, v)) throw new ArgumentException($"event property \"{name}\" appears twice in \"{eventData}\"");
        }
        return props;
    }

    /// <summary>"name,value|name,value": a value is a 32-bit integer when it parses as one, else text; a repeated name fails.</summary>
    public static Dictionary<string, object?> ParseCustom(string content)
    {
        var props = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var item in (content ?? "").Split('|'))
        {
            var parts = item.Split(',');
            if (parts.Length < 2) continue;
            object v = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : parts[1];
            if (!props.TryAdd(parts[0], v)) throw new ArgumentException($"event parameter \"{parts[0]}\" appears twice in \"{content}\"");
        }
        return props;
    }

    /// <summary>A decimal number of a script text, or an error naming the field.</summary>
    public static double Number(string text, string field, string whole)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw new ArgumentException($"{field} \"{text}\" is not a number in \"{whole}\"");
    }
}
