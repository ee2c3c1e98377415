using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.UI;

namespace Rushline.Game;

/// <summary>Scene entry: fixes the frame rate, adapts to tall screens and hands over to the game manager.</summary>
public sealed class Main : Component
{
    [Serialized]
    private Camera? _mainCamera;

    [Serialized]
    private GameManager? _gameManager;

    [Serialized]
    private CanvasScaler? _canvasScaler;

    public Camera? MainCamera => _mainCamera;

    public void Configure(Camera? mainCamera, GameManager gameManager, CanvasScaler? canvasScaler)
    {
        _mainCamera = mainCamera;
        _gameManager = gameManager;
        _canvasScaler = canvasScaler;
    }

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        Scene.Screen.MultiTouchEnabled = false;
        ScreenUtility.AdjustCameraAndCanvasScaler(Scene.Screen, null, _canvasScaler);
        StartGame();
    }

    private void StartGame()
    {
        _gameManager?.Initialize();
        _gameManager?.StartGame();
    }
}
