using System.Globalization;
using System.Text.Json;
using Clearfield.Platform.Storage;

namespace Clearfield.Desktop;

/// <summary>The saved game as JSON: <c>{"KEY": {"int": 4}, "Money": {"float": 12.5}, "KEY2": {"string": "x"}}</c>.</summary>
internal static class SaveJson
{
    public static string Export(IKeyValueStore store)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in store.Snapshot())
            {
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
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                string key = prop.Name;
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
                    "string" when inner.Value.ValueKind == JsonValueKind.String => StoreValue.OfString(inner.Value.GetString()!),
                    "string" => throw new FormatException($"{sourceName}: '{key}'.string must be a JSON string."),
                    "blob" when inner.Value.ValueKind == JsonValueKind.String && inner.Value.TryGetBytesFromBase64(out var bytes) => StoreValue.OfBlob(bytes),
                    "blob" => throw new FormatException($"{sourceName}: '{key}'.blob must be base64 text."),
                    _ => throw new FormatException($"{sourceName}: '{key}' has '{inner.Name}'; expected int, float, string or blob."),
                }));
            }
            return result;
        }
    }

    public static string FormatFloat(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
