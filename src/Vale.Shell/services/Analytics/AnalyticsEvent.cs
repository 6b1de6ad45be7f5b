/*
 * Turns one tracked event into a single JSON object for an analytics service. WriteJson emits the
 * envelope fields, then merges two property sources into a nested "properties" object. WriteValue
 * picks the JSON form of each value from its runtime type and calls itself for nested
 * dictionaries.
 */
using System.Text.Json;

namespace Vale.Shell.Services.Analytics;

/// <summary>
/// One event as tracked on the main thread. It only holds references (the super properties are an
/// immutable snapshot), so tracking allocates nothing but the event; the worker turns it into JSON.
/// </summary>
public sealed class AnalyticsEvent
{
    /// <summary>"track", "user_set", "user_setOnce", "user_add", "account".</summary>
    public required string Type { get; init; }
    public required string Name { get; init; }
    /// <summary>
    /// Read only when WriteJson runs, so a change made to the dictionary before then shows in the
    /// output.
    /// </summary>
    public IReadOnlyDictionary<string, object?>? Properties { get; init; }
    public string? Account { get; init; }
    public IReadOnlyDictionary<string, object?>? SuperProperties { get; init; }
    public DateTime TimeUtc { get; init; }
    /// <summary>A time the caller gave for the change (user properties), local time.</summary>
    public DateTime? ChangeTime { get; init; }

    internal void WriteJson(Utf8JsonWriter w, string service, string appId, string deviceId, Guid id)
    {
        w.WriteStartObject();
        w.WriteString("id", id.ToString("N"));
        w.WriteString("service", service);
        w.WriteString("appid", appId);
        w.WriteString("type", Type);
        w.WriteString("event", Name);
        // The quoted T and Z are literals and nothing is converted, so TimeUtc must already be
        // UTC; 09:05:07.25 ends as "T09:05:07.250Z".
        w.WriteString("time", TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        if (ChangeTime is { } t) w.WriteString("change_time", t.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString("device", deviceId);
        if (Account != null) w.WriteString("account", Account); else w.WriteNull("account");
        w.WriteStartObject("properties");
        // The event's own value wins: super properties a=1, b=2 with Properties b=3 give a=1, b=3.
        // Without the ContainsKey test, b would be written twice.
        if (SuperProperties != null)
            foreach (var (k, v) in SuperProperties)
                if (Properties == null || !Properties.ContainsKey(k)) WriteValue(w, k, v);
        if (Properties != null)
            foreach (var (k, v) in Properties) WriteValue(w, k, v);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, string name, object? v)
    {
        w.WritePropertyName(name);
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // Doubles and floats must be finite, as the writer throws on NaN and infinity.
            case double d: w.WriteNumberValue(d); break;
            case float f: w.WriteNumberValue(f); break;
            case IEnumerable<string> list:
                w.WriteStartArray();
                foreach (var s in list) w.WriteStringValue(s);
                w.WriteEndArray();
                break;
            case IReadOnlyDictionary<string, object?> obj:
                w.WriteStartObject();
                foreach (var (k, x) in obj) WriteValue(w, k, x);
                w.WriteEndObject();
                break;
            // Other types become quoted text through ToString, so a decimal is written as a
            // string, formatted in the current culture.
            default: w.WriteStringValue(v.ToString()); break;
        }
    }
}
