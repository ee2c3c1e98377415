using Rushline.Engine.Rendering;
using Rushline.Engine.UI;

namespace Rushline.Ragdoll;

/// <summary>
/// A UI graphic that draws nothing yet still takes pointer hits over its rectangle: an invisible
/// touch area that costs no drawing.
/// </summary>
public sealed class NonDrawingGraphic : Graphic
{
    /// <summary>Nothing to rebuild: there is no material.</summary>
    public void RequestMaterialRebuild()
    {
    }

    /// <summary>Nothing to rebuild: there are no vertices.</summary>
    public void RequestVertexRebuild()
    {
    }

    /// <summary>Leaves <paramref name="mesh"/> empty.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
    }
}
