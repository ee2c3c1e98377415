namespace Rushline.Bench;

/// <summary>
/// Marks a static class as a headless bench mode: <c>Bench NAME [args]</c> calls its
/// <c>public static int Run(string[] args)</c> (or <c>void Run(string[] args)</c>) with the
/// remaining arguments, skipping BenchmarkDotNet. Used for whole-scene runs that report figures.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class BenchModeAttribute(string name, string description = "") : Attribute
{
    public string Name { get; } = name;

    public string Description { get; } = description;
}
