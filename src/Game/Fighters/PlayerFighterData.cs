using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Resources;

namespace Rushline.Game.Fighters;

/// <summary>
/// The player's stats and upgrade levels for one body type. Built from the body's template, whose
/// own values are the bases that upgrades are measured against; rebuilt on a body change.
/// </summary>
public sealed class PlayerFighterData
{
    public const string PrefabRoot = "Players/";
    public const string DefaultSkin = "Human";

    private readonly PlayerFighter _template;
    private readonly float _templateMass;

    public PlayerFighterData(string skinName)
    {
        var assets = Scene.Current.Assets;
        var prefab = assets.Load<Template>(PrefabRoot + skinName);
        if (prefab?.Peek<PlayerFighter>() == null)
        {
            prefab = assets.Load<Template>(PrefabRoot + DefaultSkin);
        }

        Prefab = prefab ?? throw new InvalidOperationException($"{PrefabRoot}{DefaultSkin} がありません");
        _template = Prefab.Peek<PlayerFighter>() ?? throw new InvalidOperationException($"{Prefab.Name} に PlayerFighter がありません");
        _templateMass = Prefab.Peek<Rigidbody>()?.Mass ?? 1f;
        MaxHp = BaseMaxHp;
        Power = BasePower;
        Speed = BaseSpeed;
        Impact = BaseImpact;
    }

    /// <summary>The body's template; its root carries the <see cref="PlayerFighter"/>.</summary>
    public Template Prefab { get; }

    public int MaxHp { get; set; }

    public int Power { get; set; }

    public float Speed { get; set; }

    public float Impact { get; set; }

    public int AdditionalShot { get; set; }

    public int ShootPowerLevel { get; set; }

    public float ShootImpactRatio { get; set; } = 1f;

    public float HpStealRatio { get; set; }

    public int ShockwaveLevel { get; set; }

    public int ShockwavePowerLevel { get; set; }

    public int ShockwaveImpactLevel { get; set; }

    public int BaseMaxHp => _template.BaseMaxHp;

    public int BasePower => _template.BasePower;

    public float BaseSpeed => _template.BaseSpeed;

    public float BaseImpact => _templateMass;
}
