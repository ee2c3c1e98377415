using Rushline.Engine.Audio;
using Rushline.Engine.Logging;
using Rushline.Engine.Resources;

namespace Rushline.Studio.Sound;

public sealed partial class SoundManager
{
    /// <summary>
    /// One entry of the clip cache: its load request, then its audio or its load error, and how
    /// many channels use it. Loading, then loaded or failed; it never goes back.
    /// </summary>
    public sealed class Clip
    {
        private readonly AssetLoader loader;
        private int referenceCount;
        private AssetRequest? loadRequest;
        private readonly bool useNativeAudio;

        public Clip(AssetLoader loader, AssetRequest loadRequest, string name, bool useNativeAudio)
        {
            this.loader = loader;
            this.loadRequest = loadRequest;
            Name = name;
            this.useNativeAudio = useNativeAudio;
        }

        /// <summary>The name it was requested by (its cache key).</summary>
        public string Name { get; }

        /// <summary>Why the load failed; null while loading and once loaded.</summary>
        public Exception? Exception { get; private set; }

        /// <summary>This clip's node in the cache's ranking, so it moves or leaves without a search.</summary>
        public LinkedListNode<Clip>? ListNode { get; set; }

        public AudioClip? AudioClip { get; private set; }

        public bool Loading => AudioClip == null && Exception == null;

        /// <summary>Seconds of audio, 0 while there is none.</summary>
        public float Length => AudioClip?.Length ?? 0f;

        public bool Referenced => referenceCount > 0;

        internal int ReferenceCount => referenceCount;

        internal bool UseNativeAudio => useNativeAudio;

        public void ManualUpdate(float deltaTime)
        {
            var request = loadRequest;
            if (!Loading || request == null || !request.IsDone)
            {
                return;
            }

            var asset = request.Asset;
            if (asset == null)
            {
                Fail(new FileNotFoundException("can't load asset name=" + Name));
            }
            else if (asset is AudioClip audio)
            {
                // Keep the loader's cache from dropping it behind our back; Dispose unloads it.
                loader.Retain(audio);
                AudioClip = audio;
            }
            else
            {
                Fail(new InvalidCastException("the asset is not AudioClip type=" + asset.GetType().Name));
            }
        }

        public void Refer() => referenceCount++;

        public void Release() => referenceCount--;

        /// <summary>Unloads the loaded asset from memory and drops the request.</summary>
        public void Dispose()
        {
            var request = loadRequest;
            if (request != null && request.IsDone && request.Asset != null)
            {
                loader.Unload(request.Asset);
            }

            loadRequest = null;
        }

        private void Fail(Exception exception)
        {
            Exception = exception;
            Log.Error(exception.Message);
        }
    }
}
