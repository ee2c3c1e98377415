using Rushline.Engine;

namespace Rushline.Ragdoll;

/// <summary>
/// Marks an object as a skinned mesh (the visible skin of a rig). The ragdoll's animated copy
/// leaves such objects and everything below them out: they are not bones.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
}
