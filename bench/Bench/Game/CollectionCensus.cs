using System.Collections;
using System.Reflection;

namespace Rushline.Bench.Game;

/// <summary>
/// Sizes of every collection held in the fields of a few roots (and of the objects in their
/// fields, one level down), so a soak can show which one grows from report to report.
/// </summary>
internal sealed class CollectionCensus
{
    private readonly Dictionary<string, int> _last = [];

    public IEnumerable<string> Grown(IEnumerable<(string Name, object Root)> roots, int minimumGrowth)
    {
        var now = new Dictionary<string, int>();
        foreach (var (name, root) in roots)
        {
            Visit(name, root, now, 2, new HashSet<object>(ReferenceEqualityComparer.Instance));
        }

        foreach (var (key, count) in now)
        {
            if (_last.TryGetValue(key, out int before) && count - before >= minimumGrowth)
            {
                yield return $"{key}: {before} -> {count}";
            }
        }

        _last.Clear();
        foreach (var (key, count) in now)
        {
            _last[key] = count;
        }
    }

    private static void Visit(string path, object obj, Dictionary<string, int> counts, int depth, HashSet<object> seen)
    {
        if (!seen.Add(obj))
        {
            return;
        }

        for (var type = obj.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsPrimitive || field.FieldType.IsEnum || field.FieldType == typeof(string) || field.FieldType.IsPointer)
                {
                    continue;
                }

                object? value;
                try
                {
                    value = field.GetValue(field.IsStatic ? null : obj);
                }
                catch (Exception)
                {
                    continue;
                }

                if (value == null || value is Delegate)
                {
                    continue;
                }

                string key = $"{path}.{type.Name}.{field.Name}";
                if (value is ICollection c)
                {
                    counts[key] = c.Count;
                }
                else if (depth > 0 && !value.GetType().IsValueType && value.GetType().Namespace?.StartsWith("Rushline", StringComparison.Ordinal) == true)
                {
                    Visit(key, value, counts, depth - 1, seen);
                }
            }
        }
    }
}
