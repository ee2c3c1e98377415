namespace Rushline.Game.Abilities;

/// <summary>One card of the ability catalogue: id, picture name and texts.</summary>
public sealed class BonusAbilityData
{
    private BonusAbilityData(string id, string imageId, string name, string description)
    {
        Id = id;
        ImageId = imageId;
        Name = name;
        Description = description;
    }

    private BonusAbilityData(string id, string name, string description)
        : this(id, id, name, description)
    {
    }

    public string Id { get; private set; }

    public string ImageId { get; private set; }

    public string Name { get; private set; }

    public string Description { get; private set; }

    /// <summary>The seventeen rows in catalogue order.</summary>
    public static List<BonusAbilityData> GetAll() =>
    [
        new(AttackBoost.ID, "Attack Boost", "Increases attack damage"),
        new(ExtraLife.ID, "Extra Life", "Gives you an extra life"),
        new(Giant.ID, "Giant", "Becomes bigger, heavier and slower"),
        new(Handgun.ID, "Handgun", "Extra attack with a handgun"),
        new(HandgunDamage.ID, Handgun.ID, "Handgun Damage", "Increases the handgun damage"),
        new(HandgunBullet.ID, Handgun.ID, "Handgun Bullet +1", "Adds a bullet"),
        new(HandgunImpact.ID, Handgun.ID, "Handgun Impact", "Increases impact power of bullets"),
        new(Heal.ID, "Heal", "Restores 50% of max HP"),
        new(HpBoost.ID, "HP Boost", "Increases max HP"),
        new(HpSteal.ID, "HP Steal", "Restores HP by 5% of dealt damage when you attack"),
        new(ImpactBoost.ID, "Impact Boost", "Increases impact power"),
        new(Minimize.ID, "Minimize", "Becomes smaller, lighter and faster"),
        new(Shockwave.ID, "Shockwave", "Deals damage to nearby enemies when you attack"),
        new(ShockwaveDamage.ID, Shockwave.ID, "Shockwave Damage", "Increases damage of Shockwave"),
        new(ShockwaveImpact.ID, Shockwave.ID, "Shockwave Impact", "Increases impact power of Shockwave"),
        new(ShockwaveRange.ID, Shockwave.ID, "Shockwave Range", "Expands the range of Shockwave"),
        new(SpeedBoost.ID, "Speed Boost", "Increases moving speed"),
    ];

    /// <summary>One new object of each ability class, in catalogue order.</summary>
    public static List<BonusAbility> GetBonusAbilities() =>
    [
        new AttackBoost(), new ExtraLife(), new Giant(), new Handgun(), new HandgunDamage(), new HandgunBullet(),
        new HandgunImpact(), new Heal(), new HpBoost(), new HpSteal(), new ImpactBoost(), new Minimize(),
        new Shockwave(), new ShockwaveDamage(), new ShockwaveImpact(), new ShockwaveRange(), new SpeedBoost(),
    ];
}
