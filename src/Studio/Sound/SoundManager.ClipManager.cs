using Rushline.Engine;

namespace Rushline.Studio.Sound;

public sealed partial class SoundManager
{
    /// <summary>
    /// Loads clips by name, asynchronously, through the scene's asset loader, and keeps them ranked
    /// by how recently each was requested. A clip nobody uses that has finished loading may be
    /// unloaded: the least recently requested first once the cache is over its size, or on request.
    /// </summary>
    public sealed class ClipManager
    {
        private readonly Scene scene;
        private Dictionary<string, Clip>? clips;
        private LinkedList<Clip>? rankedClips;
        private readonly int cacheSize;
        private readonly string rootPath;

        /// <param name="scene">Whose asset loader loads the clips.</param>
        /// <param name="rootPath">Folder of the clips among the assets; "/" is appended unless it is empty.</param>
        /// <param name="cacheSize">Clips kept before eviction starts.</param>
        public ClipManager(Scene scene, string? rootPath, int cacheSize)
        {
            this.scene = scene;
            this.rootPath = string.IsNullOrEmpty(rootPath) ? "" : rootPath + "/";
            clips = new Dictionary<string, Clip>(StringComparer.Ordinal);
            rankedClips = new LinkedList<Clip>();
            this.cacheSize = cacheSize;
        }

        /// <summary>Cached clips; 0 after <see cref="Dispose"/>.</summary>
        public int Count => clips?.Count ?? 0;

        internal string RootPath => rootPath;

        /// <summary>The clip for <paramref name="name"/>, loading if new, ranked first. Takes no use of it.</summary>
        public Clip Load(string name, bool useNativeAudio)
        {
            var map = clips ?? throw new ObjectDisposedException(nameof(ClipManager));
            var list = rankedClips!;
            if (map.TryGetValue(name, out var cached))
            {
                var node = cached.ListNode!;
                list.Remove(node);
                list.AddFirst(node);
                return cached;
            }

            var loader = scene.Assets;
            var clip = new Clip(loader, loader.LoadAsync(rootPath + name), name, useNativeAudio);
            map.Add(name, clip);
            clip.ListNode = list.AddFirst(clip);
            return clip;
        }

        /// <summary>Finishes loads that are done, then evicts unused clips while over the cache size.</summary>
        public void ManualUpdate(float deltaTime)
        {
            var list = rankedClips;
            if (list == null)
            {
                return;
            }

            for (var node = list.First; node != null; node = node.Next)
            {
                node.Value.ManualUpdate(deltaTime);
            }

            // From the least recently requested towards the front; one pass, even if still too large.
            var current = list.Last;
            while (current != null && list.Count > cacheSize)
            {
                var previous = current.Previous;
                var clip = current.Value;
                if (clip.ReferenceCount <= 0 && !clip.Loading)
                {
                    Unload(clip);
                }

                current = previous;
            }
        }

        /// <summary>Unloads every unused clip that has finished loading, whatever the cache's size.</summary>
        public void UnloadUnused()
        {
            var list = rankedClips;
            if (list == null)
            {
                return;
            }

            var node = list.First;
            while (node != null)
            {
                var next = node.Next;
                var clip = node.Value;
                if (clip.ReferenceCount <= 0 && !clip.Loading)
                {
                    Unload(clip);
                }

                node = next;
            }
        }

        /// <summary>Gives up one use of the clip and unloads it if nobody uses it and it has finished loading.</summary>
        public void TryUnload(string name)
        {
            if (clips == null || !clips.TryGetValue(name, out var clip))
            {
                return;
            }

            clip.Release();
            if (clip.ReferenceCount <= 0 && !clip.Loading)
            {
                Unload(clip);
            }
        }

        public bool IsLoading(string name) => clips != null && clips.TryGetValue(name, out var clip) && clip.Loading;

        public float GetClipLength(string name) => clips != null && clips.TryGetValue(name, out var clip) ? clip.Length : 0f;

        internal Clip? Find(string name) => clips != null && clips.TryGetValue(name, out var clip) ? clip : null;

        /// <summary>Cached names, most recently requested first (for tests and tools).</summary>
        internal List<string> RankedNames()
        {
            var names = new List<string>();
            if (rankedClips != null)
            {
                for (var node = rankedClips.First; node != null; node = node.Next)
                {
                    names.Add(node.Value.Name);
                }
            }

            return names;
        }

        public void Dispose()
        {
            if (rankedClips != null)
            {
                for (var node = rankedClips.First; node != null; node = node.Next)
                {
                    node.Value.Dispose();
                }
            }

            clips = null;
            rankedClips = null;
        }

        private void Unload(Clip clip)
        {
            clips!.Remove(clip.Name);
            if (clip.ListNode != null)
            {
                rankedClips!.Remove(clip.ListNode);
                clip.ListNode = null;
            }

            clip.Dispose();
        }
    }
}
