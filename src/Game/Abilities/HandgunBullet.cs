namespace Rushline.Game.Abilities;

public sealed class HandgunBullet : BonusAbility
{
    public const string ID = "handgun_bullet";

    public override string Id => ID;

    public override bool CanTake(GameManager gm) => gm.PlayerFighterData.AdditionalShot is 1 or 2;

    public override void Activate(GameManager gm)
    {
        gm.PlayerFighterData.AdditionalShot += 1;
    }
}
