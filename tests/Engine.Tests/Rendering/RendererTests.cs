/*
 * Checks what renderers hand over for drawing: materials, meshes, sprite quads, world bounds and
 * fog, along with the scene's registry of what is visible. Shared materials and meshes may serve
 * several objects, while reading Material or Mesh gives the component a private copy that then
 * takes the shared one's place. MakeBox builds the usual subject, a mesh filter and mesh renderer
 * showing the built-in box. These tests run no frames, so the results must be right as soon as a
 * property changes.
 */
using System.Numerics;
using Rushline.Engine.Rendering;

namespace Rushline.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void MaterialInstanceIsClonedOnceAndLeavesTheSharedOneAlone()
    {
        using var scene = new Scene();
        var shared = new Material("red") { Color = Color.Red, Unlit = true, RenderQueue = 3 };
        var a = MakeBox("a", shared);
        var b = MakeBox("b", shared);

        // The first read clones the shared material and later reads return that clone.
        // SharedMaterial then gives the clone as well, so keep your own reference to the shared
        // one.
        var instance = a.Material;
        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        Assert.True(instance.Unlit);
        Assert.Equal(3, instance.RenderQueue);

        // The half alpha also makes the instance transparent, while the shared material stays red
        // and opaque.
        instance.Color = Color.Blue.WithAlpha(0.5f);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.True(instance.IsTransparent);
        Assert.False(shared.IsTransparent);

        // Assigning a shared material again drops the instance.
        a.SharedMaterial = shared;
        Assert.False(a.HasMaterialInstance);
        Assert.NotSame(instance, a.Material);
    }

    [Fact]
    public void MeshFilterMeshIsAnEditableCopyOfTheSharedMesh()
    {
        using var scene = new Scene();
        var filter = new SceneObject("f").AddComponent<MeshFilter>();
        filter.SharedMesh = PrimitiveMeshes.Box;
        // Reading Mesh copies the read-only box and stores the copy in SharedMesh. Without that
        // copy the SetVertices call below would throw.
        var own = filter.Mesh;
        Assert.NotSame(PrimitiveMeshes.Box, own);
        Assert.Same(own, filter.SharedMesh);
        own.SetVertices(own.VertexData.ToArray());
        Assert.Same(own, filter.Mesh);
    }

    [Fact]
    public void RegistryListsOnlyEnabledRenderersOnActiveObjects()
    {
        using var scene = new Scene();
        var a = MakeBox("a", null);
        var b = MakeBox("b", null);
        var light = new SceneObject("sun").AddComponent<Light>();
        var registry = scene.RenderRegistry;
        Assert.Equal(2, registry.Renderers.Count);
        Assert.Same(light, registry.MainLight);

        // A renderer can drop out in two ways, by its own Enabled flag or by its object's active
        // state, and each must bring it back when reversed.
        a.Enabled = false;
        Assert.Equal([b], registry.Renderers);
        b.SceneObject.SetActive(false);
        Assert.Empty(registry.Renderers);
        a.Enabled = true;
        b.SceneObject.SetActive(true);
        Assert.Equal(2, registry.Renderers.Count);

        // DestroyImmediate takes effect without a frame, so the registry must be up to date on the
        // next line.
        scene.DestroyImmediate(a.SceneObject);
        scene.DestroyImmediate(light.SceneObject);
        Assert.Equal([b], registry.Renderers);
        Assert.Null(registry.MainLight);
    }

    [Fact]
    public void MeshRendererGivesWorldBoundsAndDrawData()
    {
        using var scene = new Scene();
        var r = MakeBox("box", null);
        r.Transform.Position = new Vector3(1f, 2f, 3f);
        r.Transform.LocalScale = new Vector3(2f, 4f, 2f);
        MeshTests.AssertNear(new Vector3(1f, 2f, 3f), r.Bounds.Center);
        // The box has half size 0.5 per axis, so a scale of (2, 4, 2) gives extents of (1, 2, 1).
        MeshTests.AssertNear(new Vector3(1f, 2f, 1f), r.Bounds.Extents);
        Assert.True(r.GetDrawData(Vector3.Zero, out var mesh, out _, out var world));
        Assert.Same(PrimitiveMeshes.Box, mesh);
        Assert.Equal(r.Transform.LocalToWorldMatrix, world);

        // With no mesh there is nothing to draw, and GetDrawData says so by returning false.
        r.GetComponent<MeshFilter>()!.SharedMesh = null;
        Assert.False(r.GetDrawData(Vector3.Zero, out _, out _, out _));
    }

    [Fact]
    public void SpriteQuadFollowsRectPivotAndPixelsPerUnit()
    {
        using var scene = new Scene();
        var tex = new Texture2D(64, 32);
        var sr = new SceneObject("s").AddComponent<SpriteRenderer>();
        // The rect is x, y, width, height in pixels, counted from the top of the texture. At 16
        // pixels per unit it is 2 units wide and 1 high, and the bottom-centre pivot places it
        // from x = -1 to 1 and y = 0 to 1. Its u runs from 16/64 to 48/64.
        sr.Sprite = new Sprite(tex, "s") { Rect = (16, 0, 32, 16), Pivot = new Vector2(0.5f, 0f), PixelsPerUnit = 16f };
        sr.Color = Color.White.WithAlpha(0.25f);
        Assert.True(sr.GetDrawData(Vector3.Zero, out var mesh, out var material, out _));

        MeshTests.AssertNear(new Vector3(-1f, 0f, 0f), mesh.Bounds.Min);
        MeshTests.AssertNear(new Vector3(1f, 1f, 0f), mesh.Bounds.Max);
        // The top strip of the texture: v from 0.5 to 1, u from 0.25 to 0.75.
        var uv = mesh.UVData;
        Assert.Equal(new Vector2(0.25f, 0.5f), uv[0]);
        Assert.Equal(new Vector2(0.75f, 1f), uv[2]);
        Assert.Same(tex, material!.MainTexture);
        Assert.Equal(0.25f, material.Color.A);
        Assert.True(material.IsTransparent && material.Unlit && material.DoubleSided);
    }

    [Fact]
    public void FogAmountIsLinearBetweenStartAndEnd()
    {
        var s = new RenderSettings { FogStartDistance = 10f, FogEndDistance = 20f };
        // At 15 the fog would be half strength, so 0 here comes from fog being off.
        Assert.Equal(0f, s.FogAmount(15f));
        s.FogEnabled = true;
        Assert.Equal(0f, s.FogAmount(5f));
        // (15 - 10) / (20 - 10) = 0.5; distances outside the range are held at 0 and 1.
        Assert.Equal(0.5f, s.FogAmount(15f), 5);
        Assert.Equal(1f, s.FogAmount(25f));
        // Start now equals end, so the ramp has no width: fog becomes a step, full from 20 onwards
        // and absent before it.
        s.FogStartDistance = 20f;
        Assert.Equal(1f, s.FogAmount(20f));
        Assert.Equal(0f, s.FogAmount(19f));
    }

    /// <summary>
    /// Needs a live scene, as the object is created without naming one and is expected in that
    /// scene's registry. The material may be null.
    /// </summary>
    private static MeshRenderer MakeBox(string name, Material? material)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
