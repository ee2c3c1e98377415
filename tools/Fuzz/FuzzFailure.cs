namespace Rushline.Tools.Fuzz;

/// <summary>An input broke a rule the reader promises (as opposed to an exception escaping it, which is a finding too).</summary>
public sealed class FuzzFailure(string message) : Exception(message);
