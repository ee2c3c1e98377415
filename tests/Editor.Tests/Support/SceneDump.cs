using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Rushline.Engine;
using Rushline.Engine.Resources;

namespace Rushline.Editor.Tests.Support;

/// <summary>
/// A scene tree as lines of text: every object's path, active flag, layer, world placement, and every
/// component with its serialized fields (references as paths). Two trees that give the same lines
/// make the same scene.
/// </summary>
internal static class SceneDump
{
    public static List<string> Of(SceneObject root)
    {
        var lines = new List<string>();
        Walk(root, root.Name, root, lines);
        return lines;
    }

    private static void Walk(SceneObject obj, string path, SceneObject root, List<string> lines)
    {
        var t = obj.Transform;
        var q = t.Rotation;
        if (q.W < 0f)
        {
            q = Quaternion.Negate(q);
        }

        lines.Add($"{path} active={obj.ActiveSelf} layer={obj.Layer} pos={V(t.Position)} rot={F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)} scale={V(t.LocalScale)}");
        foreach (var c in obj.Components)
        {
            var sb = new StringBuilder($"{path} [{c.GetType().Name}]");
            foreach (var member in ComponentRegistry.GetSerializedMembers(c.GetType()))
            {
                object? value;
                try
                {
                    value = member.GetValue(c);
                }
                catch (Exception e) when (e is InvalidOperationException or System.Reflection.TargetInvocationException)
                {
                    value = "<" + e.GetType().Name + ">";
                }

                sb.Append(' ').Append(member.Name).Append('=').Append(Value(value, root, 0));
            }

            lines.Add(sb.ToString());
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            Walk(child, path + "/" + child.Name, root, lines);
        }
    }

    private static string Value(object? value, SceneObject root, int depth) => value switch
    {
        null => "null",
        float f => F(f),
        double d => F((float)d),
        bool or int or long or string or Enum => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        Vector2 v => $"({F(v.X)},{F(v.Y)})",
        Vector3 v => V(v),
        Vector4 v => $"({F(v.X)},{F(v.Y)},{F(v.Z)},{F(v.W)})",
        Quaternion q => $"q({F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)})",
        Color c => $"#{F(c.R)},{F(c.G)},{F(c.B)},{F(c.A)}",
        SceneObject o => "@" + PathOf(o, root),
        Component c => "@" + PathOf(c.SceneObject, root) + ":" + c.GetType().Name,
        Template t => "$" + t.Path,
        DataAsset a => "$" + a.GetType().Name + ":" + (a.AssetPath ?? "?"),
        IEnumerable e when depth < 3 => "[" + string.Join(";", e.Cast<object?>().Select(x => Value(x, root, depth + 1))) + "]",
        _ when depth < 3 && value.GetType().IsClass && ComponentRegistry.GetSerializedMembers(value.GetType()).Count > 0 =>
            "{" + string.Join(",", ComponentRegistry.GetSerializedMembers(value.GetType()).Select(m => m.Name + "=" + Value(m.GetValue(value), root, depth + 1))) + "}",
        _ when value.GetType().IsValueType && depth < 3 =>
            "{" + string.Join(",", ComponentRegistry.GetSerializedMembers(value.GetType()).Select(m => m.Name + "=" + Value(m.GetValue(value), root, depth + 1))) + "}",
        _ => value.GetType().Name,
    };

    private static string PathOf(SceneObject o, SceneObject root)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null && t.SceneObject != root; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string V(Vector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";

    private static string F(float f)
    {
        var r = MathF.Round(f, 4);
        return (r == 0f ? 0f : r).ToString("0.####", CultureInfo.InvariantCulture);
    }
}
