using System.Numerics;
using System.Text.Json;

namespace Rushline.Engine.Animation;

/// <summary>
/// Reading helpers for the animation data files. Every failure is a <see cref="FormatException"/>
/// whose message names the source, the field path ("curves[1].keys[0].time") and what was expected.
/// </summary>
internal readonly struct AnimationJson(string source, bool prefixSource = true)
{
    private static readonly JsonDocumentOptions _options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public string Source => source;

    public JsonDocument ParseDocument(string json)
    {
        try
        {
            return JsonDocument.Parse(json, _options);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long column = (e.BytePositionInLine ?? 0) + 1;
            throw new FormatException($"{Prefix}invalid JSON at line {line}, column {column}: {e.Message}", e);
        }
    }

    // The asset loader puts the file name in front of a parser's message itself.
    private string Prefix => prefixSource ? source + ": " : string.Empty;

    public FormatException Error(string where, string message) =>
        new(where.Length == 0 ? $"{Prefix}{message}" : $"{Prefix}{where}: {message}");

    public FormatException Expected(string where, string what, JsonElement found) =>
        Error(where, $"expected {what}, found {Describe(found)}");

    public static string Field(string where, string name) => where.Length == 0 ? name : where + "." + name;

    public static string Item(string where, int index) => $"{where}[{index}]";

    public void RequireObject(JsonElement e, string where, string what)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected(where.Length == 0 ? "(root)" : where, what, e);
        }
    }

    /// <summary>Rejects fields outside <paramref name="allowed"/>, so misspelt names do not pass silently.</summary>
    public void CheckFields(JsonElement obj, string where, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (System.Array.IndexOf(allowed, p.Name) < 0)
            {
                throw Error(Field(where, p.Name), $"unknown field (expected one of: {string.Join(", ", allowed)})");
            }
        }
    }

    public bool TryGet(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
        {
            return true;
        }

        value = default;
        return false;
    }

    public JsonElement Require(JsonElement obj, string where, string name, string what)
    {
        if (!TryGet(obj, name, out var value))
        {
            throw Error(Field(where, name), $"missing required field (expected {what})");
        }

        return value;
    }

    public float Number(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d))
        {
            throw Expected(where, "a number", e);
        }

        float f = (float)d;
        if (!float.IsFinite(f))
        {
            throw Error(where, $"expected a finite number, found {e.GetRawText()}");
        }

        return f;
    }

    public float NonNegative(JsonElement e, string where)
    {
        float f = Number(e, where);
        if (f < 0f)
        {
            throw Error(where, $"expected a number of 0 or more, found {e.GetRawText()}");
        }

        return f;
    }

    /// <summary>Longest clip a data file may describe; a longer one would hold a state for ever.</summary>
    public const float MaximumSeconds = 600f;

    /// <summary>A time in seconds from 0 to <see cref="MaximumSeconds"/>.</summary>
    public float Seconds(JsonElement e, string where)
    {
        float f = NonNegative(e, where);
        if (f > MaximumSeconds)
        {
            throw Error(where, $"expected a number of seconds from 0 to {MaximumSeconds}, found {e.GetRawText()}");
        }

        return f;
    }

    public string String(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            throw Expected(where, "a string", e);
        }

        return e.GetString()!;
    }

    public bool Bool(JsonElement e, string where)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw Expected(where, "true or false", e);
        }

        return e.GetBoolean();
    }

    public JsonElement Array(JsonElement e, string where, string what)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Expected(where, what, e);
        }

        return e;
    }

    public Vector3 Vector3(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
        {
            throw Expected(where, "an array of 3 numbers [x, y, z]", e);
        }

        return new Vector3(Number(e[0], Item(where, 0)), Number(e[1], Item(where, 1)), Number(e[2], Item(where, 2)));
    }

    public KeyInterpolation Interpolation(JsonElement e, string where)
    {
        string s = e.ValueKind == JsonValueKind.String ? e.GetString()! : string.Empty;
        if (s.Equals("linear", StringComparison.OrdinalIgnoreCase))
        {
            return KeyInterpolation.Linear;
        }

        if (s.Equals("step", StringComparison.OrdinalIgnoreCase))
        {
            return KeyInterpolation.Step;
        }

        if (s.Equals("smooth", StringComparison.OrdinalIgnoreCase))
        {
            return KeyInterpolation.Smooth;
        }

        throw Expected(where, "\"linear\", \"step\" or \"smooth\"", e);
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => e.GetArrayLength() == 1 ? "an array of 1 item" : $"an array of {e.GetArrayLength()} items",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    public static string InterpolationName(KeyInterpolation interpolation) => interpolation switch
    {
        KeyInterpolation.Step => "step",
        KeyInterpolation.Smooth => "smooth",
        _ => "linear",
    };
}
