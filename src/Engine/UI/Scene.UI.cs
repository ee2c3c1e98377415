namespace Rushline.Engine;

public sealed partial class Scene
{
    private UI.UiRegistry? _ui;

    /// <summary>The scene's canvases, layout groups and world texts.</summary>
    internal UI.UiRegistry Ui => _ui ??= new UI.UiRegistry(this);
}
