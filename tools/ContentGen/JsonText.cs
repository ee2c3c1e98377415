using System.Globalization;
using System.Text;

namespace Rushline.Tools.ContentGen;

/// <summary>
/// Writes a tree of ordered objects, arrays, strings, booleans, ints and doubles the way the data
/// files have always been laid out: one-space indents, one value per line, doubles always with a
/// decimal point ("1.0"), ASCII only. Keeping the layout keeps regenerated files byte for byte.
/// </summary>
public static class JsonText
{
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        WriteValue(sb, value, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case int i:
                sb.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                sb.Append(FormatDouble(d));
                break;
            case string s:
                WriteString(sb, s);
                break;
            case OrderedDictionary<string, object?> obj:
                if (obj.Count == 0)
                {
                    sb.Append("{}");
                    break;
                }

                sb.Append('{');
                int n = 0;
                foreach (var (key, item) in obj)
                {
                    sb.Append(n++ == 0 ? "\n" : ",\n");
                    Indent(sb, depth + 1);
                    WriteString(sb, key);
                    sb.Append(": ");
                    WriteValue(sb, item, depth + 1);
                }

                sb.Append('\n');
                Indent(sb, depth);
                sb.Append('}');
                break;
            case object?[] array:
                if (array.Length == 0)
                {
                    sb.Append("[]");
                    break;
                }

                sb.Append('[');
                for (int k = 0; k < array.Length; k++)
                {
                    sb.Append(k == 0 ? "\n" : ",\n");
                    Indent(sb, depth + 1);
                    WriteValue(sb, array[k], depth + 1);
                }

                sb.Append('\n');
                Indent(sb, depth);
                sb.Append(']');
                break;
            default:
                throw new ArgumentException($"can't write a {value.GetType().Name} as JSON");
        }
    }

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth);

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
    }

    /// <summary>The shortest digits that read back as <paramref name="d"/>; positional from 1e-4 up to 1e16, else "1e-05" style.</summary>
    public static string FormatDouble(double d)
    {
        if (!double.IsFinite(d))
        {
            throw new ArgumentException("JSON has no infinities or NaN", nameof(d));
        }

        if (d == 0)
        {
            return double.IsNegative(d) ? "-0.0" : "0.0";
        }

        // Shortest round-trip digits and the decimal exponent of the first one, from the runtime's own formatting.
        var shortest = Math.Abs(d).ToString("R", CultureInfo.InvariantCulture);
        int e = shortest.IndexOfAny(['E', 'e']);
        var mantissa = e < 0 ? shortest : shortest[..e];
        int shift = e < 0 ? 0 : int.Parse(shortest[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int dot = mantissa.IndexOf('.');
        int pointAt = dot < 0 ? mantissa.Length : dot;
        var all = mantissa.Replace(".", "");
        var trimmed = all.TrimStart('0');
        int exponent = pointAt - (all.Length - trimmed.Length) - 1 + shift;
        var digits = trimmed.TrimEnd('0');
        if (digits.Length == 0)
        {
            digits = "0";
        }

        var sign = d < 0 ? "-" : "";
        if (exponent < -4 || exponent >= 16)
        {
            var m = digits.Length == 1 ? digits : digits[0] + "." + digits[1..];
            return $"{sign}{m}e{(exponent < 0 ? "-" : "+")}{Math.Abs(exponent):00}";
        }

        if (exponent < 0)
        {
            return $"{sign}0.{new string('0', -exponent - 1)}{digits}";
        }

        if (digits.Length <= exponent + 1)
        {
            return $"{sign}{digits}{new string('0', exponent + 1 - digits.Length)}.0";
        }

        return $"{sign}{digits[..(exponent + 1)]}.{digits[(exponent + 1)..]}";
    }
}
