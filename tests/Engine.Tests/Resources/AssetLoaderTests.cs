using System.Collections;
using Rushline.Engine.Logging;
using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;

namespace Rushline.Engine.Tests.Resources;

public class AssetLoaderTests
{
    /// <summary>A disposable asset kind registered by the tests, like an audio clip would be.</summary>
    public sealed class TplClip(string text) : IDisposable
    {
        public string Text { get; } = text;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    static AssetLoaderTests() => AssetLoader.RegisterType(["tplclip"], source =>
        source.Text.StartsWith("CLIP ") ? new TplClip(source.Text[5..]) : throw new InvalidDataException("expected a header \"CLIP \""));

    private const string Config = """
        {'type': 'TplConfig', 'fields': {'_lives': 3, '_delay': 0.25, '_line': {'$template': 'Lines/Solid'},
         '_rows': [{'id': 'level1', 'weight': 2}], '_greeting': {'$asset': 'Texts/Hello'}}}
        """;

    [Fact]
    public void Data_assets_load_as_their_type_with_templates_and_assets_resolved()
    {
        using var a = new TestAssets().Json("Settings", Config).Json("Lines/Solid", "{'name': 'Solid'}").File("Texts/Hello.txt", "\uFEFFこんにちは");

        var config = a.Loader.Load<TplConfig>("Settings")!;

        Assert.Equal(3, config.Lives);
        Assert.Equal(0.25f, config.Delay);
        Assert.Same(a.Loader.Load<Template>("Lines/Solid"), config.Line);
        Assert.Equal("level1", config.Rows[0].id);
        Assert.Equal(2, config.Rows[0].weight);
        Assert.Equal("こんにちは", config.Greeting);
        Assert.Equal("Settings", config.AssetPath);
        Assert.Same(config, a.Loader.Load("Settings"));
        Assert.Same(config, a.Loader.Load<DataAsset>("Settings"));
    }

    [Fact]
    public void A_data_asset_of_another_type_or_with_an_object_reference_is_refused()
    {
        using var a = new TestAssets()
            .Json("Settings", "{'type': 'TplConfig', 'fields': {}}")
            .Json("Refs", "{'type': 'TplOtherConfig', 'fields': {'Value': {'$ref': 'X'}}}")
            .Json("Unknown", "{'type': 'TplNothing', 'fields': {}}");
        using var cap = Log.Capture();

        Assert.Null(a.Loader.Load<TplOtherConfig>("Settings"));
        Assert.Null(a.Loader.Load<Template>("Settings"));
        Assert.Equal(0, a.Loader.Load<TplOtherConfig>("Refs")!.Value);
        Assert.Null(a.Loader.Load<DataAsset>("Unknown"));

        Assert.True(cap.Contains("Settings.json: type: expected a TplOtherConfig, the file holds a TplConfig"));
        Assert.True(cap.Contains("Settings.json: expected a template node, found a data asset ({\"type\", \"fields\"})"));
        Assert.True(cap.Contains("Refs.json: fields.Value: expected an integer (Int32), got an object"));
        Assert.True(cap.Contains("Unknown.json: type: unknown data asset type \"TplNothing\"; expected a registered DataAsset type name"));
    }

    [Fact]
    public void The_same_path_gives_the_same_instance_and_paths_are_normalised()
    {
        using var a = new TestAssets().File("Texts/Hello.txt", "hi").Json("Parts/Gun", "{}");

        var text = a.Loader.Load<string>("Texts/Hello");
        Assert.Equal("hi", text);
        Assert.Same(text, a.Loader.Load<string>("/Texts//Hello"));
        Assert.Same(text, a.Loader.Load<string>("Texts\\Hello"));
        Assert.Same(a.Loader.Load<Template>("Parts/Gun"), a.Loader.Load("./Parts/Gun", typeof(Template)));
        Assert.Equal(2, a.Loader.CachedCount);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Texts/../../outside")]
    [InlineData("")]
    public void Paths_outside_the_asset_folder_give_a_warning_and_null(string path)
    {
        using var a = new TestAssets();
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(a.Root)!, "outside.txt"), "secret");
        using var cap = Log.Capture();

        Assert.Null(a.Loader.Load<string>(path));
        Assert.True(cap.Contains($"Asset path \"{path}\" does not name an asset under the asset folder"));
    }

    [Fact]
    public void An_async_request_completes_at_the_start_of_the_next_frame()
    {
        using var a = new TestAssets().Json("Parts/Gun", "{}");
        a.Scene.RunFrame(1 / 60f);

        var request = a.Loader.LoadAsync("Parts/Gun", typeof(Template));
        var missing = a.Loader.LoadAsync("Parts/Nothing");
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);

        bool doneInFrameStart = false;
        a.Scene.FrameStart += () => doneInFrameStart = request.IsDone;
        a.Scene.RunFrame(1 / 60f);

        Assert.True(doneInFrameStart);
        Assert.Same(a.Loader.Load<Template>("Parts/Gun"), request.Asset);
        Assert.Null(request.Error);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Equal("can't load asset \"Parts/Nothing\"", missing.Error);
        Assert.Equal(0, a.Loader.PendingCount);
    }

    private sealed class Waiter : Component
    {
        public int FramesWaited = -1;
        public object? Result;

        public IEnumerator Wait(AssetRequest request)
        {
            int start = Time.FrameCount;
            yield return request;
            FramesWaited = Time.FrameCount - start;
            Result = request.Asset;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        using var a = new TestAssets().File("Texts/Hello.txt", "hi");
        var waiter = new SceneObject("W").AddComponent<Waiter>();
        a.Scene.RunFrame(1 / 60f);

        waiter.StartRoutine(waiter.Wait(a.Loader.LoadAsync("Texts/Hello")));
        a.Scene.RunFrame(1 / 60f);

        Assert.Equal(1, waiter.FramesWaited);
        Assert.Equal("hi", waiter.Result);
    }

    [Fact]
    public void Unload_drops_and_disposes_and_the_next_load_reads_the_file_again()
    {
        using var a = new TestAssets().File("Sounds/Gun.tplclip", "CLIP bang");

        var clip = a.Loader.Load<TplClip>("Sounds/Gun")!;
        Assert.Equal("bang", clip.Text);
        Assert.True(a.Loader.Unload(clip));

        Assert.True(clip.Disposed);
        Assert.False(a.Loader.IsCached(clip));
        var again = a.Loader.Load<TplClip>("Sounds/Gun")!;
        Assert.NotSame(clip, again);
        Assert.False(a.Loader.Unload(clip));
    }

    [Fact]
    public void UnloadUnused_keeps_retained_assets_and_lets_go_of_the_rest_without_disposing()
    {
        using var a = new TestAssets().File("Sounds/A.tplclip", "CLIP a").File("Sounds/B.tplclip", "CLIP b").File("Sounds/C.tplclip", "CLIP c");
        var kept = a.Loader.Load<TplClip>("Sounds/A")!;
        var held = a.Loader.Load<TplClip>("Sounds/B")!;
        var weak = LoadAndForget(a.Loader, "Sounds/C");
        Assert.True(a.Loader.Retain(kept));
        Assert.Equal(1, a.Loader.GetReferenceCount(kept));

        Assert.Equal(2, a.Loader.UnloadUnused());

        Assert.True(a.Loader.IsCached(kept));
        Assert.False(a.Loader.IsCached(held));
        Assert.False(held.Disposed);
        Assert.Same(kept, a.Loader.Load<TplClip>("Sounds/A"));

        // Still held by someone: the same instance comes back, and is cached again.
        Assert.Same(held, a.Loader.Load<TplClip>("Sounds/B"));
        Assert.True(a.Loader.IsCached(held));

        // Held by nobody: once collected, a load reads the file again.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Assert.NotNull(a.Loader.Load<TplClip>("Sounds/C"));

        a.Loader.Release(kept);
        Assert.Equal(0, a.Loader.GetReferenceCount(kept));
        a.Loader.UnloadUnused();
        Assert.False(a.Loader.IsCached(kept));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndForget(AssetLoader loader, string path) => new(loader.Load<TplClip>(path));

    [Fact]
    public void A_parser_failure_is_logged_with_the_file_name()
    {
        using var a = new TestAssets().File("Sounds/Bad.tplclip", "RIFF");
        using var cap = Log.Capture();

        Assert.Null(a.Loader.Load<TplClip>("Sounds/Bad"));
        Assert.True(cap.Contains("Sounds/Bad.tplclip: expected a header \"CLIP \""));
    }

    [Fact]
    public void The_requested_type_picks_among_kinds_that_share_a_path()
    {
        using var a = new TestAssets().Bytes("Sprites/Dot.png", PngFixtures.Grey).File("Sprites/Dot.txt", "a dot");

        var texture = a.Loader.Load<Texture2D>("Sprites/Dot")!;
        var sprite = a.Loader.Load<Sprite>("Sprites/Dot")!;

        Assert.Same(texture, sprite.Texture);
        Assert.Equal((0, 0, 3, 2), sprite.Rect);
        Assert.Equal("a dot", a.Loader.Load<string>("Sprites/Dot"));
        Assert.IsType<string>(a.Loader.Load("Sprites/Dot"));
    }

    [Fact]
    public void Scene_assets_default_to_the_folder_beside_the_executable_and_can_be_replaced()
    {
        using var scene = new Scene();
        Assert.Equal(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "assets")), scene.Assets.RootPath);

        var other = new AssetLoader(Path.GetTempPath());
        scene.Assets = other;
        var request = other.LoadAsync("nothing-here");
        scene.RunFrame(1 / 60f);
        Assert.True(request.IsDone);
    }
}
