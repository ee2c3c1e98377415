using Rushline.Engine.Logging;
using Rushline.Studio.Sound;

namespace Rushline.Studio.Tests.Sound;

public class ClipManagerTests
{
    private static SoundFixture ThreeClips() =>
        new SoundFixture().Wav("Sounds/A", 0.2f).Wav("Sounds/B", 0.3f).Wav("Sounds/C", 0.4f);

    // One frame lets the loader finish the requests; the cache then sees them in its update.
    private static void Settle(SoundFixture fx, SoundManager.ClipManager cache)
    {
        fx.Frames(1);
        cache.ManualUpdate(SoundFixture.Frame);
    }

    [Theory]
    [InlineData("Sounds", 0.5f)]
    [InlineData("", 0.25f)]
    [InlineData(null, 0.25f)]
    public void RootPathPrefixesTheName(string? rootPath, float expectedLength)
    {
        using var fx = new SoundFixture().Wav("Gun", 0.25f).Wav("Sounds/Gun", 0.5f);
        var cache = new SoundManager.ClipManager(fx.Scene, rootPath, 8);
        var clip = cache.Load("Gun", false);
        Assert.True(clip.Loading);
        Assert.True(cache.IsLoading("Gun"));
        Assert.Equal(0f, cache.GetClipLength("Gun"));

        Settle(fx, cache);

        Assert.False(clip.Loading);
        Assert.Equal(expectedLength, clip.Length, 4);
        Assert.Equal(expectedLength, cache.GetClipLength("Gun"), 4);
        Assert.Equal(0f, cache.GetClipLength("Other"));
    }

    // cacheSize 2, A then B then C requested (C most recent).
    [Theory]
    [InlineData("", false, "C,B")] // least recently requested goes first
    [InlineData("A", false, "C,A")] // a clip in use is skipped
    [InlineData("A,B", false, "B,A")] // the walk goes on to the front while the cache is too large
    [InlineData("", true, "A,C")] // requesting A again makes B the oldest
    public void EvictsLeastRecentlyRequestedUnusedClips(string referenced, bool reRequestA, string expected)
    {
        using var fx = ThreeClips();
        var cache = new SoundManager.ClipManager(fx.Scene, "Sounds", 2);
        var clips = new[] { cache.Load("A", false), cache.Load("B", false), cache.Load("C", false) };
        foreach (var name in referenced.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Array.Find(clips, c => c.Name == name)!.Refer();
        }

        if (reRequestA)
        {
            Assert.Same(clips[0], cache.Load("A", false));
        }

        Settle(fx, cache);

        Assert.Equal(expected, string.Join(",", cache.RankedNames()));
        Assert.Equal(2, cache.Count);
        foreach (var clip in clips)
        {
            bool kept = cache.Find(clip.Name) != null;
            Assert.Equal(!kept, clip.AudioClip!.IsUnloaded);
            Assert.Equal(kept, fx.Scene.Assets.IsCached(clip.AudioClip));
        }
    }

    [Fact]
    public void LoadingClipsAreNeverUnloaded()
    {
        using var fx = ThreeClips();
        var cache = new SoundManager.ClipManager(fx.Scene, "Sounds", 0);
        var a = cache.Load("A", false);

        cache.ManualUpdate(0f);
        cache.UnloadUnused();
        Assert.Same(a, cache.Find("A"));

        Settle(fx, cache);
        Assert.Equal(0, cache.Count);
        Assert.True(a.AudioClip!.IsUnloaded);
    }

    [Fact]
    public void UnloadUnusedIgnoresTheCacheSizeButKeepsUsedClips()
    {
        using var fx = ThreeClips();
        var cache = new SoundManager.ClipManager(fx.Scene, "Sounds", 32);
        cache.Load("A", false);
        cache.Load("B", false).Refer();
        cache.Load("C", false);
        Settle(fx, cache);
        Assert.Equal(3, cache.Count);

        cache.UnloadUnused();
        Assert.Equal("B", string.Join(",", cache.RankedNames()));
    }

    [Fact]
    public void FailedClipStaysCachedCountsAndIsEvictedLikeAnyUnusedClip()
    {
        using var fx = ThreeClips();
        using var cap = Log.Capture();
        var cache = new SoundManager.ClipManager(fx.Scene, "Sounds", 2);
        var missing = cache.Load("Missing", false);
        cache.Load("A", false);
        Settle(fx, cache);

        Assert.False(missing.Loading);
        Assert.Null(missing.AudioClip);
        Assert.Equal("can't load asset name=Missing", missing.Exception!.Message);

        // Later requests get the same failed entry: no new load, no second log line.
        Assert.Same(missing, cache.Load("Missing", false));
        Settle(fx, cache);
        Assert.Equal("Missing,A", string.Join(",", cache.RankedNames()));
        Assert.Single(cap.MessagesOf(LogLevel.Error), "can't load asset name=Missing");

        // A third clip pushes the cache over its size; the failed one is now the oldest.
        cache.Load("A", false);
        cache.Load("B", false);
        Settle(fx, cache);
        Assert.Equal("B,A", string.Join(",", cache.RankedNames()));

        // Only now does the name start a fresh load.
        var again = cache.Load("Missing", false);
        Assert.NotSame(missing, again);
        Assert.True(again.Loading);
    }

    [Theory]
    [InlineData("Missing", null, "can't load asset name=Missing")]
    [InlineData("Note", "Sounds/Note.txt", "the asset is not AudioClip type=String")]
    public void LoadErrorsAreLoggedInTheirWords(string name, string? textFile, string message)
    {
        using var fx = new SoundFixture();
        if (textFile != null)
        {
            fx.Text(textFile, "not a sound");
        }

        using var cap = Log.Capture();
        var cache = new SoundManager.ClipManager(fx.Scene, "Sounds", 4);
        var clip = cache.Load(name, false);
        Settle(fx, cache);

        Assert.Equal(message, clip.Exception?.Message);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Message == message);
        Assert.False(cache.IsLoading(name));
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(1, false, true)] // still loading: kept whatever the count
    public void TryUnloadGivesUpOneUse(int uses, bool loaded, bool cachedAfter)
    {
        using var fx = ThreeClips();
        var cache = new SoundManager.ClipManager(fx.Scene, "Sounds", 32);
        var a = cache.Load("A", false);
        for (int i = 0; i < uses; i++)
        {
            a.Refer();
        }

        if (loaded)
        {
            Settle(fx, cache);
        }

        cache.TryUnload("A");
        cache.TryUnload("Unknown");

        Assert.Equal(cachedAfter, cache.Find("A") != null);
        Assert.Equal(uses - 1, a.ReferenceCount);
        if (loaded)
        {
            Assert.Equal(!cachedAfter, a.AudioClip!.IsUnloaded);
        }
    }

    [Fact]
    public void DisposeUnloadsEveryClipEvenAfterTheLoaderLetGoOfThem()
    {
        using var fx = ThreeClips();
        var cache = new SoundManager.ClipManager(fx.Scene, "Sounds", 32);
        var a = cache.Load("A", false);
        var b = cache.Load("B", false);
        Settle(fx, cache);

        // Someone else sweeping the loader's cache must not strand the cache's clips.
        fx.Scene.Assets.UnloadUnused();
        cache.Dispose();

        Assert.Equal(0, cache.Count);
        Assert.True(a.AudioClip!.IsUnloaded);
        Assert.True(b.AudioClip!.IsUnloaded);
        Assert.False(cache.IsLoading("A"));
        cache.ManualUpdate(1f);
        cache.UnloadUnused();
        cache.TryUnload("A");
    }
}
