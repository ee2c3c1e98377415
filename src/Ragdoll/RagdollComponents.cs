using Rushline.Engine.Resources;

namespace Rushline.Ragdoll;

/// <summary>Makes the ragdoll toolkit's components usable from templates.</summary>
public static class RagdollComponents
{
    /// <summary>Registers every component of this assembly with the template loader; repeats are ignored.</summary>
    public static void Register() => ComponentRegistry.RegisterAssembly(typeof(RagdollComponents).Assembly);
}
