using Rushline.Engine.Input;
using Rushline.Engine.Rendering;
using Rushline.Engine.UI;

namespace Rushline.Engine.Tests;

/// <summary>
/// GetComponent matches a sealed type by its exact type and any other type by a cast: both must
/// find the same component, the first live one.
/// </summary>
public class ComponentLookupTests
{
    [Fact]
    public void LookupsFindTheFirstLiveComponentOfTheType()
    {
        using var scene = new Scene();
        var obj = new SceneObject("a");
        var log = new List<string>();
        var recorder = obj.AddRecorder(log, "a");
        var firstGroup = obj.AddComponent<CanvasGroup>();
        var secondGroup = obj.AddComponent<CanvasGroup>();
        var filter = obj.AddComponent<MeshFilter>();
        var canvas = new SceneObject("c").AddComponent<Canvas>();

        // Sealed types, past components of other types.
        Assert.Same(firstGroup, obj.GetComponent<CanvasGroup>());
        Assert.Same(filter, obj.GetComponent<MeshFilter>());
        Assert.Null(obj.GetComponent<RectMask>());

        // A base class and an interface still match what derives from them.
        Assert.Same(recorder, obj.GetComponent<Component>());
        Assert.Same(canvas, canvas.SceneObject.GetComponent<IRaycaster>());

        scene.DestroyImmediate(firstGroup);
        Assert.Same(secondGroup, obj.GetComponent<CanvasGroup>());

        // A destroyed object's components stay listed while its destruction runs: none is found.
        CanvasGroup? seenWhileDestroyed = secondGroup;
        var probe = new SceneObject("b");
        probe.AddComponent<CanvasGroup>();
        probe.AddRecorder(log, "b").OnDestroyedHook = r => seenWhileDestroyed = r.SceneObject.GetComponent<CanvasGroup>();
        scene.DestroyImmediate(probe);
        Assert.Null(seenWhileDestroyed);
        Assert.Null(probe.GetComponent<CanvasGroup>());
    }
}
