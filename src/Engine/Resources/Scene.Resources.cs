using Rushline.Engine.Resources;

namespace Rushline.Engine;

public sealed partial class Scene
{
    private AssetLoader? _assets;

    /// <summary>
    /// The scene's asset loader, by default rooted at the "assets" folder next to the executable.
    /// Replace it (tests, tools) to load from elsewhere; its asynchronous requests complete at this scene's frame starts.
    /// </summary>
    public AssetLoader Assets
    {
        get
        {
            if (_assets == null)
            {
                _assets = new AssetLoader(AssetLoader.DefaultRootPath);
                _assets.AttachTo(this);
            }

            return _assets;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_assets == value)
            {
                return;
            }

            _assets?.DetachFrom(this);
            _assets = value;
            value.AttachTo(this);
        }
    }

    // A scratch scene (template peeking) loads through its caller's loader without taking over its frame polling.
    internal void ShareAssetsOf(Scene other) => _assets = other.Assets;
}
