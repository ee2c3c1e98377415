namespace Rushline.Engine;

public sealed partial class Scene
{
    private UI.UiRegistry? _ui;

    /// <summary>The scene's canvases, layout groups and world texts.</summary>
    internal UI.UiRegistry Ui => _ui ??= new UI.UiRegistry(this);

    /// <summary>Raised for every button press of the scene, before the button's own listeners (for its click sound).</summary>
    public event Action<UI.Button>? ButtonPressed;

    internal void RaiseButtonPressed(UI.Button button) => ButtonPressed?.Invoke(button);
}
