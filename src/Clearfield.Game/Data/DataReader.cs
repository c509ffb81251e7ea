/*
 * Turns a JSON data asset into typed values and stops with a GameDataException at the first field
 * that breaks a rule. Parse makes the root reader; Object and Objects make child readers that
 * carry the same file name and a longer path, so an error deep in the file still names its full
 * place. The field methods fetch through Get, check the JSON kind, then the range, and only then
 * convert. Overloads with a fallback use it only when the field is absent, so a present but wrong
 * value still fails. The As methods read the reader's own element instead of a named field.
 */
using System.Numerics;
using System.Text.Json;

namespace Clearfield.Game.Data;

/// <summary>A data file of the game is malformed; the message names the file, the field and what was expected.</summary>
public sealed class GameDataException(string message) : Exception(message);

/// <summary>Reads a JSON data asset field by field, naming the file and the field in every error.</summary>
public sealed class DataReader
{
    private readonly string _file;
    private readonly JsonElement _e;
    /// <summary>
    /// Empty for the root; a child holds its place in the file, such as "trees[2]".
    /// </summary>
    private readonly string _path;

    private DataReader(string file, JsonElement e, string path)
    {
        _file = file;
        _e = e;
        _path = path;
    }

    /// <summary>
    /// Comments and trailing commas are accepted because the files are written by hand-friendly
    /// JSON rules; other syntax errors surface as a GameDataException.
    /// </summary>
    public static DataReader Parse(string file, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed when this method returns; without
            // it each later read would fail.
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object) throw new GameDataException($"{file}: the file must hold one JSON object.");
            return new DataReader(file, root, "");
        }
        catch (JsonException ex)
        {
            // Only the parser message up to its first full stop is kept, and the file name is put
            // before it.
            throw new GameDataException($"{file}: not valid JSON ({ex.Message.Split('.')[0]}).");
        }
    }

    /// <summary>Text of a data file embedded in the game assembly (<c>Data/…</c>).</summary>
    public static string Embedded(string name)
    {
        var asm = typeof(DataReader).Assembly;
        // The stream is null when no embedded resource has exactly this name, which becomes an
        // error naming the file.
        using var s = asm.GetManifestResourceStream("Clearfield.Data." + name)
            ?? throw new GameDataException($"{name}: the data file is missing from the game.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public string File => _file;

    /// <summary>
    /// With path "trees[2]" and field "size" this gives "trees[2].size"; at the root it is just
    /// "size".
    /// </summary>
    private string Where(string field) => _path.Length == 0 ? field : _path + "." + field;

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    private GameDataException Fail(string field, string expected) =>
        new($"{_file}: field '{Where(field)}' must be {expected}.");

    /// <summary>
    /// Names are case-sensitive, and a field set to null counts as present, so it fails its kind
    /// check instead of taking a fallback. The element must be an object, or the lookup itself
    /// throws.
    /// </summary>
    public bool Has(string field) => _e.TryGetProperty(field, out _);

    private JsonElement Get(string field)
    {
        if (!_e.TryGetProperty(field, out var v)) throw new GameDataException($"{_file}: field '{Where(field)}' is missing.");
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive and optional, and are compared with the double before it is
    /// narrowed to float.
    /// </summary>
    public float Float(string field, float? min = null, float? max = null)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fail(field, "a number");
        if (min is float lo && d < lo) throw Fail(field, $"at least {lo}");
        if (max is float hi && d > hi) throw Fail(field, $"at most {hi}");
        return (float)d;
    }

    /// <summary>
    /// A bare second argument binds here, as float matches better than float?: Float("size", 1f)
    /// means a fallback of 1, so a minimum has to be passed by name.
    /// </summary>
    public float Float(string field, float fallback) => Has(field) ? Float(field) : fallback;

    /// <summary>A number kept at full precision, for a time the game adds up in doubles.</summary>
    public double Double(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fail(field, "a number");
        return d;
    }

    /// <summary>
    /// A fraction such as 2.5 or a value beyond the int range such as 3000000000 is refused, not
    /// rounded or cut.
    /// </summary>
    public int Int(string field, int? min = null, int? max = null)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(field, "a whole number");
        if (min is int lo && i < lo) throw Fail(field, $"at least {lo}");
        if (max is int hi && i > hi) throw Fail(field, $"at most {hi}");
        return i;
    }

    public int Int(string field, int fallback) => Has(field) ? Int(field) : fallback;

    /// <summary>
    /// The range applies only to a value from the file; the fallback is returned unchecked.
    /// </summary>
    public int Int(string field, int? min, int? max, int fallback) => Has(field) ? Int(field, min, max) : fallback;

    public bool Bool(string field, bool fallback = false)
    {
        if (!Has(field)) return fallback;
        var v = Get(field);
        // The text "true" and the number 1 are refused; only the JSON literals pass.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(field, "true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// Blank text counts as empty and fails, but accepted text is returned untrimmed.
    /// </summary>
    public string String(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Fail(field, "a non-empty string");
        return v.GetString()!;
    }

    public string String(string field, string fallback) => Has(field) ? String(field) : fallback;

    /// <summary>A kind named by one of <typeparamref name="T"/>'s member names, spelled exactly; <paramref name="fallback"/> when absent.</summary>
    public T Enum<T>(string field, T? fallback = null) where T : struct, System.Enum
    {
        // Absent with no fallback, the field goes on to Get, which reports it missing.
        if (!Has(field) && fallback is T f) return f;
        var v = Get(field);
        string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // The name is matched first because Enum.Parse alone would also take numbers such as "1"
        // and comma-separated lists.
        if (name != null && System.Enum.GetNames<T>().Contains(name, StringComparer.Ordinal)) return System.Enum.Parse<T>(name);
        throw Fail(field, "one of " + string.Join(", ", System.Enum.GetNames<T>()));
    }

    /// <summary>This element as a kind of <typeparamref name="T"/> (for arrays of names).</summary>
    public T AsEnum<T>() where T : struct, System.Enum
    {
        string? name = _e.ValueKind == JsonValueKind.String ? _e.GetString() : null;
        // The same exact match as in Enum; the error uses the path alone, since this element is
        // itself the field.
        if (name != null && System.Enum.GetNames<T>().Contains(name, StringComparer.Ordinal)) return System.Enum.Parse<T>(name);
        throw new GameDataException($"{_file}: field '{_path}' must be one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }

    public Vector3 Vector3(string field)
    {
        var v = Get(field);
        // The length is settled before the loop, so the index into the three-slot array stays in
        // range.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fail(field, "an array of three numbers [x, y, z]");
        var a = new float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fail(field, "an array of three numbers [x, y, z]");
            a[i++] = (float)d;
        }
        return new Vector3(a[0], a[1], a[2]);
    }

    public Vector3 Vector3(string field, Vector3 fallback) => Has(field) ? Vector3(field) : fallback;

    /// <summary>
    /// An empty array fails unless minLength is passed as 0. The minimum applies to each element.
    /// </summary>
    public float[] FloatArray(string field, int minLength = 1, float min = float.MinValue)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field, "an array of numbers");
        var list = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            // Earlier elements have all been added, so the list's count is the index of the
            // current one: a bad third entry is reported as [2].
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out double d) || !double.IsFinite(d))
                throw new GameDataException($"{_file}: field '{Where(field)}[{list.Count}]' must be a number.");
            if (d < min) throw new GameDataException($"{_file}: field '{Where(field)}[{list.Count}]' must be at least {min}.");
            list.Add((float)d);
        }
        if (list.Count < minLength) throw Fail(field, $"an array of at least {minLength} numbers");
        return list.ToArray();
    }

    /// <summary>
    /// Follows FloatArray, with elements that must fit an int without a fraction.
    /// </summary>
    public int[] IntArray(string field, int minLength = 1, int min = int.MinValue)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field, "an array of whole numbers");
        var list = new List<int>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out int i))
                throw new GameDataException($"{_file}: field '{Where(field)}[{list.Count}]' must be a whole number.");
            if (i < min) throw new GameDataException($"{_file}: field '{Where(field)}[{list.Count}]' must be at least {min}.");
            list.Add(i);
        }
        if (list.Count < minLength) throw Fail(field, $"an array of at least {minLength} whole numbers");
        return list.ToArray();
    }

    public Vector3[] Vector3Array(string field, int minLength = 1)
    {
        // expectArrays lets non-object elements through here; AsVector3 then checks the shape of
        // each one and names its index.
        var items = Objects(field, minLength, expectArrays: true);
        return items.Select((r, i) => r.AsVector3(field, i)).ToArray();
    }

    /// <summary>The elements of an array field, each as a reader whose errors name its index.</summary>
    public IReadOnlyList<DataReader> Objects(string field, int minLength = 0, bool expectArrays = false)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field, "an array");
        var list = new List<DataReader>();
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (!expectArrays && x.ValueKind != JsonValueKind.Object)
                throw new GameDataException($"{_file}: field '{Where(field)}[{i}]' must be an object.");
            // The child's path carries the index, so a bad "size" in the third tree is reported as
            // "trees[2].size".
            list.Add(new DataReader(_file, x, $"{Where(field)}[{i}]"));
            i++;
        }
        if (list.Count < minLength) throw Fail(field, $"an array of at least {minLength} entries");
        return list;
    }

    /// <summary>
    /// Absent means an empty list; a field that is present but not an array still fails.
    /// </summary>
    public IReadOnlyList<DataReader> ObjectsOrEmpty(string field) => Has(field) ? Objects(field) : [];

    public DataReader Object(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Object) throw Fail(field, "an object");
        return new DataReader(_file, v, Where(field));
    }

    /// <summary>
    /// Lets callers with checks of their own, such as DayLayout's land check, name the field in the
    /// same form.
    /// </summary>
    public string Path => _path;

    /// <summary>Fails unless an array field read as <paramref name="length"/> entries has exactly <paramref name="expected"/>.</summary>
    public void ExactLength(string field, int length, int expected, string why)
    {
        // The caller passes the length it has already read; the field name and the reason serve
        // only the message.
        if (length != expected) throw new GameDataException($"{_file}: field '{Where(field)}' has {length} entries; it must have {expected}, {why}.");
    }

    /// <summary>This element as a string (for arrays of names).</summary>
    public string AsString()
    {
        // Only the kind is checked, so unlike String this lets an empty or blank string through.
        if (_e.ValueKind != JsonValueKind.String) throw new GameDataException($"{_file}: field '{_path}' must be a string.");
        return _e.GetString()!;
    }

    private Vector3 AsVector3(string field, int index)
    {
        // The order matters: the array length is read only once the kind is known, and GetDouble
        // below would throw its own exception on an element that is not a number.
        if (_e.ValueKind != JsonValueKind.Array || _e.GetArrayLength() != 3 || _e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new GameDataException($"{_file}: field '{_path}' must be an array of three numbers [x, y, z].");
        var a = _e.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        // Tested after narrowing, so 1e39, finite as a double but infinite as a float, is refused.
        if (a.Any(f => !float.IsFinite(f))) throw new GameDataException($"{_file}: field '{_path}' must hold finite numbers.");
        return new Vector3(a[0], a[1], a[2]);
    }
}
