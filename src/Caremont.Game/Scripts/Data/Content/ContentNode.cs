using _Game.Scripts.Economy;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Data.Content;

/// <summary>
/// A JSON value with its file and path, so every read can say exactly where a
/// bad value sits. Objects remember which members were read so typos are caught.
/// </summary>
internal sealed class ContentNode
{
    private HashSet<string>? _read;

    public ContentNode(JsonElement element, string file, string path)
    {
        Element = element;
        File = file;
        Path = path;
    }

    public JsonElement Element { get; }
    public string File { get; }
    public string Path { get; }

    public ContentException Fail(string message) => new(new ContentError(File, Path, message));

    private string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    public ContentNode AsObject()
    {
        if (Element.ValueKind != JsonValueKind.Object) throw Fail("expected an object");
        return this;
    }

    public bool Has(string name) => Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out _);

    public ContentNode? Opt(string name)
    {
        AsObject();
        (_read ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);
        return Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null
            ? new ContentNode(v, File, Child(name))
            : null;
    }

    public ContentNode Req(string name) =>
        Opt(name) ?? throw new ContentException(new ContentError(File, Child(name), "missing"));

    /// <summary>Members nobody asked for are typos or stale data; both deserve a stop.</summary>
    public void EnsureAllRead()
    {
        foreach (var p in Element.EnumerateObject())
            if (_read == null || !_read.Contains(p.Name))
                throw new ContentException(new ContentError(File, Child(p.Name), "unknown field"));
    }

    public IEnumerable<ContentNode> Items()
    {
        if (Element.ValueKind != JsonValueKind.Array) throw Fail("expected a list");
        var i = 0;
        foreach (var e in Element.EnumerateArray())
            yield return new ContentNode(e, File, $"{Path}[{i++}]");
    }

    public double Double()
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetDouble(out var d) || !double.IsFinite(d))
            throw Fail("expected a number");
        return d;
    }

    public float Float()
    {
        var d = Double();
        if (Math.Abs(d) > float.MaxValue) throw Fail("number out of range");
        return (float)d;
    }

    public int Int()
    {
        if (Element.ValueKind != JsonValueKind.Number) throw Fail("expected a number");
        if (!Element.TryGetInt32(out var i)) throw Fail("expected a whole number");
        return i;
    }

    public bool Bool() => Element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail("expected true or false"),
    };

    public string String()
    {
        if (Element.ValueKind != JsonValueKind.String) throw Fail("expected a string");
        return Element.GetString()!;
    }

    public T Enum<T>() where T : struct, System.Enum
    {
        if (Element.ValueKind == JsonValueKind.String
            && System.Enum.TryParse<T>(Element.GetString(), ignoreCase: false, out var byName)
            && System.Enum.IsDefined(byName)
            && !int.TryParse(Element.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return byName;
        if (Element.ValueKind == JsonValueKind.Number && Element.TryGetInt32(out var n))
        {
            var v = (T)(object)n;
            if (System.Enum.IsDefined(v)) return v;
        }
        throw Fail("expected one of " + string.Join(", ", System.Enum.GetNames<T>()));
    }

    /// <summary>A pair written as [x, y].</summary>
    public Vector2 Pair()
    {
        var v = Numbers(2, "expected [x, y]");
        return new Vector2(v[0], v[1]);
    }

    public Vector3 Triple()
    {
        var v = Numbers(3, "expected [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    private float[] Numbers(int count, string message)
    {
        if (Element.ValueKind != JsonValueKind.Array || Element.GetArrayLength() != count) throw Fail(message);
        return Items().Select(n => n.Float()).ToArray();
    }

    /// <summary>An amount of a currency: {"id", "value"}; older files say "balance" for the value.</summary>
    public CurrencyManager.Currency Currency()
    {
        AsObject();
        var id = Req("id").Enum<CurrencyType>();
        var value = Opt("value");
        var balance = Opt("balance");
        if (value != null && balance != null) throw Fail("give value or balance, not both");
        var amount = value ?? balance ?? throw new ContentException(new ContentError(File, Child("value"), "missing"));
        // Prices and rewards are never negative: a negative price pays the buyer.
        var result = new CurrencyManager.Currency(id, amount.Double(0, double.MaxValue));
        EnsureAllRead();
        return result;
    }

    /// <summary>A curve: a preset name or a list of keys {time, value, inTangent?, outTangent?}.</summary>
    public AnimationCurve Curve()
    {
        if (Element.ValueKind == JsonValueKind.String)
            return AnimationCurve.FromPreset(Element.GetString()!)
                   ?? throw Fail("expected a curve preset (" + string.Join(", ", AnimationCurve.PresetNames) + ") or a list of keys");
        if (Element.ValueKind != JsonValueKind.Array) throw Fail("expected a curve preset or a list of keys");
        var keys = new List<Keyframe>();
        foreach (var k in Items())
        {
            k.AsObject();
            var key = new Keyframe(
                k.Req("time").Float(),
                k.Req("value").Float(),
                k.Opt("inTangent")?.Float() ?? 0f,
                k.Opt("outTangent")?.Float() ?? 0f);
            k.EnsureAllRead();
            keys.Add(key);
        }
        if (keys.Count == 0) throw Fail("a curve needs at least one key");
        return new AnimationCurve(keys.ToArray());
    }

    // Reads within a range: a number out of it could stall the game (a speed of 0), divide
    // by zero, or make things free (a negative price).
    public double Double(double min, double max) => InRange(Double(), min, max);
    public float Float(float min, float max) => (float)InRange(Float(), min, max);
    public int Int(int min, int max) => (int)InRange(Int(), min, max);

    public double Double(string name, double d, double min, double max) => Opt(name)?.Double(min, max) ?? d;
    public float Float(string name, float d, float min, float max) => Opt(name)?.Float(min, max) ?? d;
    public int Int(string name, int d, int min, int max) => Opt(name)?.Int(min, max) ?? d;

    /// <summary>A range [min, max] whose two ends lie within the given bounds.</summary>
    public Vector2 Range(float min, float max)
    {
        var v = Pair();
        InRange(v.X, min, max);
        InRange(v.Y, min, max);
        if (v.X > v.Y) throw Fail("the first number must not be above the second");
        return v;
    }

    private double InRange(double value, double min, double max)
    {
        if (value >= min && value <= max) return value;
        // Seven digits: a float bound such as 0.01 reads as written, not as its binary neighbour.
        static string Text(double v) => v.ToString("G7", CultureInfo.InvariantCulture);
        throw Fail(max >= int.MaxValue
            ? $"must be at least {Text(min)} (is {Text(value)})"
            : $"must be from {Text(min)} to {Text(max)} (is {Text(value)})");
    }

    // Optional reads with defaults.
    public double Double(string name, double d) => Opt(name)?.Double() ?? d;
    public float Float(string name, float d) => Opt(name)?.Float() ?? d;
    public int Int(string name, int d) => Opt(name)?.Int() ?? d;
    public bool Bool(string name, bool d) => Opt(name)?.Bool() ?? d;
    public string String(string name, string d) => Opt(name)?.String() ?? d;
}
