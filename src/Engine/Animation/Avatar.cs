using Rushline.Engine.Resources;

namespace Rushline.Engine.Animation;

/// <summary>
/// Describes a humanoid skeleton: which object below the animated root plays which named bone
/// ("Hips", "Spine", "LeftUpperArm", ...). Paths are "/"-separated object names below the root.
/// Loaded as a data asset ({"type": "Avatar", "fields": {"bones": [{"name": "Hips", "path": "Hips"}]}})
/// or built in code.
/// </summary>
public sealed class Avatar : DataAsset
{
    [Serialized]
    public string Name { get; set; } = "";

    /// <summary>The named bones, in any order; names are unique.</summary>
    [Serialized]
    public List<Bone> Bones { get; set; } = [];

    /// <summary>An avatar is usable once it names at least one bone.</summary>
    public bool IsValid => Bones.Count > 0;

    /// <summary>Adds or replaces the bone called <paramref name="name"/>.</summary>
    public Avatar SetBone(string name, string path)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(path);
        foreach (var bone in Bones)
        {
            if (bone.Name == name)
            {
                bone.Path = path;
                return this;
            }
        }

        Bones.Add(new Bone { Name = name, Path = path });
        return this;
    }

    /// <summary>The path of the named bone, or null when the avatar has no such bone.</summary>
    public string? GetBonePath(string name)
    {
        foreach (var bone in Bones)
        {
            if (bone.Name == name)
            {
                return bone.Path;
            }
        }

        return null;
    }

    /// <summary>The transform that plays the named bone below <paramref name="root"/>, or null.</summary>
    public Transform? FindBone(Transform root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        var path = GetBonePath(name);
        return path == null ? null : path.Length == 0 ? root : root.Find(path);
    }

    /// <summary>One named bone and where it sits below the animated root.</summary>
    public sealed class Bone
    {
        [Serialized]
        public string Name { get; set; } = "";

        [Serialized]
        public string Path { get; set; } = "";
    }
}
