using System.Reflection;

namespace Rushline.Editor.Tests.Support;

/// <summary>Reads a private field (state the component keeps to itself).</summary>
internal static class Priv
{
    public static T Get<T>(object target, string field)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (f != null)
            {
                return (T)f.GetValue(target)!;
            }
        }

        throw new MissingFieldException(target.GetType().Name, field);
    }
}
