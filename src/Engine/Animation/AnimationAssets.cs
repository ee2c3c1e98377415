using Rushline.Engine.Resources;

namespace Rushline.Engine.Animation;

/// <summary>
/// Teaches the asset loader to read clips (".anim.json") and controllers (".controller.json").
/// Call once at start-up, before the first clip or controller is loaded; calling again is harmless.
/// </summary>
public static class AnimationAssets
{
    public static void Register()
    {
        AssetLoader.RegisterType<AnimationClip>([AnimationClip.FileExtension], ParseClip);
        AssetLoader.RegisterType<AnimatorController>([AnimatorController.FileExtension], ParseController);
    }

    private static AnimationClip ParseClip(AssetSource source) =>
        AnimationClip.Parse(source.Text, source.FileName, prefixErrors: false);

    private static AnimatorController ParseController(AssetSource source) =>
        AnimatorController.Parse(source.Text, source.FileName, path => source.Loader.Load<AnimationClip>(ClipAssetPath(path)), prefixErrors: false);

    /// <summary>Controllers may name clips with or without their extension; the loader wants the path without.</summary>
    internal static string ClipAssetPath(string path) =>
        path.EndsWith(AnimationClip.FileExtension, StringComparison.OrdinalIgnoreCase) ? path[..^AnimationClip.FileExtension.Length] : path;
}
