using System.Runtime.CompilerServices;
using Rushline.Engine.Resources;

namespace Rushline.Engine.Audio;

/// <summary>
/// Audio clips as assets: ".wav" and ".ogg" files load everywhere, headless included. A backend may
/// add a decoder for other compressed formats; it is asked only for files that are neither.
/// Registered when the engine loads.
/// </summary>
public static class AudioAssets
{
    /// <summary>Decodes a compressed file: bytes, extension with its dot, clip name.</summary>
    public delegate AudioClip Decoder(byte[] data, string extension, string name);

    private static Decoder? _compressed;

    public static readonly string[] Extensions = [".wav", ".ogg"];

#pragma warning disable CA2255 // WAV is a built-in asset kind, like JSON and PNG: every loader must know it.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterBuiltIn() => Register(null);

    /// <summary>(Re)registers the clip kind, with a decoder for compressed files or none.</summary>
    public static void Register(Decoder? compressedDecoder)
    {
        _compressed = compressedDecoder;
        AssetLoader.RegisterType(Extensions, Parse);
    }

    /// <summary>Parses one file: WAV itself, other formats through the registered decoder.</summary>
    public static AudioClip Parse(AssetSource source)
    {
        var name = Path.GetFileName(source.Path);
        var extension = Path.GetExtension(source.FullPath).ToLowerInvariant();
        if (extension == ".wav")
        {
            return WavReader.Read(source.Bytes, name);
        }

        if (extension == ".ogg")
        {
            return OggReader.Read(source.Bytes, name);
        }

        var decoder = _compressed ?? throw new NotSupportedException(
            $"{extension} audio needs the desktop audio backend to decode; use WAV or OGG files for headless runs");
        return decoder(source.Bytes, extension, name);
    }
}
