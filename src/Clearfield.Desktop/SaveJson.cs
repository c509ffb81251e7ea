using System.Globalization;
using System.Text.Json;
using Clearfield.Platform.Storage;

namespace Clearfield.Desktop;

/// <summary>The saved game as JSON: <c>{"KEY": {"int": 4}, "Money": {"float": 12.5}, "KEY2": {"string": "x"}}</c>.</summary>
internal static class SaveJson
{
    /// <summary>
    /// Every entry JSON can carry and <see cref="Parse"/> reads back; one that cannot be (a non-finite
    /// float, text with a broken surrogate pair, an int outside the int range) is left out and named
    /// through <paramref name="leftOut"/>, so an export never fails on what a save holds.
    /// </summary>
    public static string Export(IKeyValueStore store, Action<string>? leftOut = null) => Export(store.Snapshot(), leftOut);

    /// <summary>The same for entries read without a store (a save opened read-only), in the order given.</summary>
    public static string Export(IEnumerable<KeyValuePair<string, StoreValue>> entries, Action<string>? leftOut = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in entries)
            {
                if (Unexportable(key, v) is string why)
                {
                    leftOut?.Invoke($"'{Printable(key)}' is left out of the export: {why}.");
                    continue;
                }
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case StoreKind.Int: w.WriteNumber("int", v.Int); break;
                    case StoreKind.Float: w.WriteNumber("float", (float)v.Float); break;
                    case StoreKind.String: w.WriteString("string", v.String); break;
                    case StoreKind.Blob: w.WriteBase64String("blob", v.Blob); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string? Unexportable(string key, in StoreValue v)
    {
        if (!WellFormed(key)) return "its key is not valid text";
        return v.Kind switch
        {
            StoreKind.Int when v.Int is < int.MinValue or > int.MaxValue => "its int is out of range",
            StoreKind.Float when !float.IsFinite((float)v.Float) => "its float is not a finite number",
            StoreKind.String when v.String == null || !WellFormed(v.String) => "its string is not valid text",
            StoreKind.Blob when v.Blob == null => "its blob is empty",
            StoreKind.Int or StoreKind.Float or StoreKind.String or StoreKind.Blob => null,
            _ => "its kind is unknown",
        };
    }

    // UTF-16 with a lone surrogate cannot be written as JSON text.
    private static bool WellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (!char.IsHighSurrogate(s[i]) || i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
            i++;
        }
        return true;
    }

    private static string Printable(string key) =>
        string.Concat(key.Select(c => char.IsSurrogate(c) || char.IsControl(c) ? '?' : c));

    /// <summary>
    /// The text of an import file. Bytes that are not UTF-8 are refused (<see cref="FormatException"/>)
    /// rather than read as replacement characters: key names with those in them would be other keys.
    /// </summary>
    public static string ReadText(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var span = bytes.AsSpan();
        if (span.StartsWith(System.Text.Encoding.UTF8.Preamble)) span = span[3..];
        var chars = new char[span.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(span, chars, out int read, out int written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
        {
            int at = read + bytes.Length - span.Length;
            throw new FormatException($"'{file}' is not UTF-8 text (byte {at.ToString(CultureInfo.InvariantCulture)} is not valid UTF-8), so it is not a save export.");
        }
        return new string(chars, 0, written);
    }

    /// <summary>Reads and checks every entry; throws <see cref="FormatException"/> naming the first bad one.</summary>
    public static List<KeyValuePair<string, StoreValue>> Parse(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{sourceName} is not valid JSON ({ex.Message.Split('.')[0]}).");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{sourceName} must hold one JSON object of keys.");
            var result = new List<KeyValuePair<string, StoreValue>>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int number = 0;
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                number++;
                string key;
                try
                {
                    key = prop.Name;
                }
                catch (InvalidOperationException)
                {
                    throw new FormatException($"{sourceName}: key number {number} is not text (it holds a lone surrogate escape such as \\ud800).");
                }
                if (!WellFormed(key))
                    throw new FormatException($"{sourceName}: key number {number} ('{Printable(key)}') is not text (it holds a lone surrogate escape such as \\ud800).");
                if (!seen.Add(key)) throw new FormatException($"{sourceName}: the key '{key}' appears twice.");
                var v = prop.Value;
                if (v.ValueKind != JsonValueKind.Object || v.EnumerateObject().Count() != 1)
                    throw new FormatException($"{sourceName}: '{key}' must be an object with exactly one of int, float, string or blob.");
                var inner = v.EnumerateObject().First();
                result.Add(new(key, inner.Name switch
                {
                    "int" when inner.Value.ValueKind == JsonValueKind.Number && inner.Value.TryGetInt32(out int i) => StoreValue.OfInt(i),
                    "int" => throw new FormatException($"{sourceName}: '{key}'.int must be a whole number from {int.MinValue} to {int.MaxValue}."),
                    "float" when inner.Value.ValueKind == JsonValueKind.Number && inner.Value.TryGetDouble(out double d) && float.IsFinite((float)d) => StoreValue.OfFloat((float)d),
                    "float" => throw new FormatException($"{sourceName}: '{key}'.float must be a finite number."),
                    "string" when inner.Value.ValueKind == JsonValueKind.String && Text(inner.Value) is string text => StoreValue.OfString(text),
                    "string" when inner.Value.ValueKind == JsonValueKind.String => throw new FormatException($"{sourceName}: '{key}'.string is not text (it holds a lone surrogate escape such as \\ud800)."),
                    "string" => throw new FormatException($"{sourceName}: '{key}'.string must be a JSON string."),
                    "blob" when inner.Value.ValueKind == JsonValueKind.String && inner.Value.TryGetBytesFromBase64(out var bytes) => StoreValue.OfBlob(bytes),
                    "blob" => throw new FormatException($"{sourceName}: '{key}'.blob must be base64 text."),
                    _ => throw new FormatException($"{sourceName}: '{key}' has '{inner.Name}'; expected int, float, string or blob."),
                }));
            }
            return result;
        }
    }

    /// <summary>The string, or null when it holds a lone surrogate (which no save key or text can carry).</summary>
    private static string? Text(JsonElement e)
    {
        try
        {
            string s = e.GetString()!;
            return WellFormed(s) ? s : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static string FormatFloat(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
