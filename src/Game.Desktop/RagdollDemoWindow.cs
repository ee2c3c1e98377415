using Rushline.Editor;
using Rushline.Editor.Rigs;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Raylib.Host;
using Rushline.Engine.Raylib.Input;

namespace Rushline.Desktop;

/// <summary>`demo ragdoll`: the active ragdoll demo in the desktop window.</summary>
internal static class RagdollDemoWindow
{
    public static int Run(int frames, string? screenshotPath, string? dataDir, TextWriter stderr, Action<Scene, RagdollPuppet>? prepare = null)
    {
        if (!DisplayCheck.HasDisplay())
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        var console = new BriefConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        Scene? scene = null;
        try
        {
            file = Startup.ConfigureStorage(dataDir);
            if (file != null)
            {
                Log.AddSink(file);
                console.DetailsIn = file.Path;
            }

            Startup.RegisterAssetTypes();
            scene = new Scene(1);
            using var host = DesktopHost.Open(scene, new DesktopHostSettings { Title = "Rushline ragdoll demo" });
            var puppet = RagdollDemo.Build(scene, EditorApp.FindAssetsRoot());
            prepare?.Invoke(scene, puppet);
            return host.Run(frames, screenshotPath) ? 0 : 1;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            scene?.Dispose();
            Log.RemoveSink(console);
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }
}
