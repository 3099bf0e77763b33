using System.Globalization;
using System.Text.Json;

namespace Flapzor.Content;

/// <summary>
/// A content file that cannot be used: a file missing or not JSON, a row without a field it
/// needs, a field of the wrong kind or out of range, a field no reader knows, a duplicate id or a
/// reference to something that does not exist. The message names the file, the row and the field.
/// </summary>
public sealed class ContentDataException : Exception
{
    public string File { get; }
    public string? Row { get; }
    public string? Field { get; }

    public ContentDataException(string file, string? row, string? field, string problem, Exception? inner = null)
        : base(Describe(file, row, field, problem), inner)
    {
        File = file;
        Row = row;
        Field = field;
    }

    private static string Describe(string file, string? row, string? field, string problem)
    {
        var s = file;
        if (row is not null)
            s += $": row \"{row}\"";
        if (field is not null)
            s += $": field \"{field}\"";
        return s + ": " + problem;
    }
}

/// <summary>
/// Reads one JSON object of a content file (a row, or an object inside one) and names the file,
/// the row and the field path in every error. <see cref="Done"/> rejects the fields nobody read,
/// so a misspelt field is an error rather than a silent default.
/// </summary>
public sealed class DataReader
{
    private readonly JsonElement element;
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    public string File { get; }
    /// <summary>The id of the row being read (its position until the id is known).</summary>
    public string RowName { get; private set; }
    /// <summary>The path of this object inside its row ("" for the row itself).</summary>
    public string Path { get; }

    private DataReader(JsonElement element, string file, string row, string path)
    {
        this.element = element;
        File = file;
        RowName = row;
        Path = path;
    }

    /// <summary>Reads the rows of <paramref name="file"/> in <paramref name="folder"/>: a JSON object whose
    /// <paramref name="listName"/> is an array of row objects, each with a unique string "id".</summary>
    public static List<T> ReadRows<T>(string folder, string file, string listName, Func<DataReader, T> readRow)
    {
        string path = System.IO.Path.Combine(folder, file);
        if (!System.IO.File.Exists(path))
            throw new ContentDataException(file, null, null, $"the file is missing (looked for {path})");
        JsonDocument doc;
        try
        {
            using var stream = System.IO.File.OpenRead(path);
            doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new ContentDataException(file, null, null, "cannot be read: " + e.Message, e);
        }
        using (doc)
        {
            var top = new DataReader(doc.RootElement, file, "", "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentDataException(file, null, null, "must be a JSON object holding \"" + listName + "\"");
            var list = top.Property(listName, JsonValueKind.Array);
            top.Done();
            var rows = new List<T>(list.GetArrayLength());
            var ids = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var row = new DataReader(item, file, "#" + (index + 1), "");
                if (item.ValueKind != JsonValueKind.Object)
                    throw row.Error(null, "must be an object");
                string id = row.String("id");
                if (id.Length == 0)
                    throw row.Error("id", "must not be empty");
                row.RowName = id;
                if (!ids.Add(id))
                    throw row.Error("id", "is used by another row of this file");
                rows.Add(readRow(row));
                row.Done();
                index++;
            }
            return rows;
        }
    }

    // ----- errors -----

    private string FieldPath(string? name) => name is null ? (Path.Length == 0 ? "" : Path) : Path.Length == 0 ? name : Path + "." + name;

    /// <summary>An error about field <paramref name="name"/> of this object (null: the object itself).</summary>
    public ContentDataException Error(string? name, string problem)
    {
        string field = FieldPath(name);
        return new ContentDataException(File, RowName, field.Length == 0 ? null : field, problem);
    }

    /// <summary>Rejects every field of this object that no reader asked for.</summary>
    public void Done()
    {
        foreach (var p in element.EnumerateObject())
        {
            if (!read.Contains(p.Name))
                throw Error(p.Name, "is not a known field here");
        }
    }

    // ----- fields -----

    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    private JsonElement Property(string name, JsonValueKind kind)
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Error(name, "is missing");
        bool ok = kind == JsonValueKind.True ? v.ValueKind is JsonValueKind.True or JsonValueKind.False : v.ValueKind == kind;
        if (!ok)
            throw Error(name, $"must be {KindName(kind)}, not {KindName(v.ValueKind)}");
        return v;
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    public string String(string name) => Property(name, JsonValueKind.String).GetString()!;

    /// <summary>A string field that may be left out or null.</summary>
    public string? OptionalString(string name)
    {
        read.Add(name);
        return Has(name) ? String(name) : null;
    }

    public bool Bool(string name) => Property(name, JsonValueKind.True).GetBoolean();

    /// <summary>A true-or-false field that may be left out (then <paramref name="fallback"/>).</summary>
    public bool OptionalBool(string name, bool fallback)
    {
        read.Add(name);
        return Has(name) ? Bool(name) : fallback;
    }

    public float Float(string name)
    {
        var v = Property(name, JsonValueKind.Number);
        float f = v.GetSingle();
        if (!float.IsFinite(f))
            throw Error(name, "must be a finite number");
        return f;
    }

    /// <summary>A number of at least <paramref name="min"/>.</summary>
    public float Float(string name, float min, float max = float.MaxValue)
    {
        float f = Float(name);
        if (f < min || f > max)
            throw Error(name, max == float.MaxValue
                ? $"must be at least {min.ToString(CultureInfo.InvariantCulture)}, not {f.ToString(CultureInfo.InvariantCulture)}"
                : $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, not {f.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    /// <summary>A number that may be left out (then <paramref name="fallback"/>).</summary>
    public float OptionalFloat(string name, float fallback)
    {
        read.Add(name);
        return Has(name) ? Float(name) : fallback;
    }

    public int Int(string name, int min = int.MinValue)
    {
        var v = Property(name, JsonValueKind.Number);
        if (!v.TryGetInt32(out int i))
            throw Error(name, "must be a whole number");
        if (i < min)
            throw Error(name, $"must be at least {min}, not {i}");
        return i;
    }

    /// <summary>One of the names of <typeparamref name="T"/>, spelt as in the enum.</summary>
    public T Enum<T>(string name) where T : struct, Enum
    {
        string s = String(name);
        if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var value) || !System.Enum.IsDefined(value) || int.TryParse(s, out _))
            throw Error(name, $"\"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return value;
    }

    /// <summary>A colour: "#RRGGBB" or "#RRGGBBAA", or [r, g, b] / [r, g, b, a] with parts from 0 to 1.</summary>
    public Color Colour(string name)
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Error(name, "is missing");
        return ParseColour(v, name);
    }

    private Color ParseColour(JsonElement v, string name)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && s.AsSpan(1).IndexOfAnyExcept("0123456789abcdefABCDEF") < 0)
                return Color.FromHex(s);
            throw Error(name, $"\"{s}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            Span<float> c = stackalloc float[4];
            c[3] = 1f;
            int i = 0;
            foreach (var part in v.EnumerateArray())
            {
                if (part.ValueKind != JsonValueKind.Number || part.GetSingle() is < 0f or > 1f)
                    throw Error(name, "colour parts must be numbers from 0 to 1");
                c[i++] = part.GetSingle();
            }
            return new Color(c[0], c[1], c[2], c[3]);
        }
        throw Error(name, "must be a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
    }

    /// <summary>Two numbers [min, max] (or one number for a constant).</summary>
    public FloatRange Range(string name)
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Error(name, "is missing");
        if (v.ValueKind == JsonValueKind.Number)
            return new FloatRange(v.GetSingle(), v.GetSingle());
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            var a = v[0];
            var b = v[1];
            if (a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number && a.GetSingle() <= b.GetSingle())
                return new FloatRange(a.GetSingle(), b.GetSingle());
        }
        throw Error(name, "must be a number or [min, max] with min <= max");
    }

    /// <summary>A list of numbers.</summary>
    public float[] Floats(string name)
    {
        var v = Property(name, JsonValueKind.Array);
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var part in v.EnumerateArray())
        {
            if (part.ValueKind != JsonValueKind.Number)
                throw Error($"{name}[{i}]", "must be a number");
            result[i++] = part.GetSingle();
        }
        return result;
    }

    /// <summary>A list of number pairs [[a, b], ...].</summary>
    public (float, float)[] Pairs(string name)
    {
        var v = Property(name, JsonValueKind.Array);
        var result = new (float, float)[v.GetArrayLength()];
        int i = 0;
        foreach (var part in v.EnumerateArray())
        {
            if (part.ValueKind != JsonValueKind.Array || part.GetArrayLength() != 2
                || part[0].ValueKind != JsonValueKind.Number || part[1].ValueKind != JsonValueKind.Number)
                throw Error($"{name}[{i}]", "must be a pair of numbers [a, b]");
            result[i++] = (part[0].GetSingle(), part[1].GetSingle());
        }
        return result;
    }

    /// <summary>A list of colours.</summary>
    public Color[] Colours(string name)
    {
        var v = Property(name, JsonValueKind.Array);
        var result = new Color[v.GetArrayLength()];
        int i = 0;
        foreach (var part in v.EnumerateArray())
        {
            result[i] = ParseColour(part, $"{name}[{i}]");
            i++;
        }
        return result;
    }

    /// <summary>The nested object <paramref name="name"/>; <paramref name="read"/> reads it and its unknown fields are rejected.</summary>
    public T Object<T>(string name, Func<DataReader, T> read)
    {
        var v = Property(name, JsonValueKind.Object);
        var inner = new DataReader(v, File, RowName, FieldPath(name));
        var result = read(inner);
        inner.Done();
        return result;
    }

    /// <summary>An object field that may be left out or null.</summary>
    public T? OptionalObject<T>(string name, Func<DataReader, T> read) where T : class
    {
        this.read.Add(name);
        return Has(name) ? Object(name, read) : null;
    }

    /// <summary>The list of objects <paramref name="name"/>, each read by <paramref name="read"/>.</summary>
    public List<T> List<T>(string name, Func<DataReader, T> read)
    {
        var v = Property(name, JsonValueKind.Array);
        var result = new List<T>(v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string path = $"{FieldPath(name)}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new ContentDataException(File, RowName, path, "must be an object");
            var inner = new DataReader(item, File, RowName, path);
            result.Add(read(inner));
            inner.Done();
            i++;
        }
        return result;
    }

    /// <summary>An object of string keys to colours (a model's palette).</summary>
    public Dictionary<string, Color> ColourMap(string name)
    {
        var v = Property(name, JsonValueKind.Object);
        var inner = new DataReader(v, File, RowName, FieldPath(name));
        var result = new Dictionary<string, Color>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
            result[p.Name] = inner.Colour(p.Name);
        return result;
    }
}
