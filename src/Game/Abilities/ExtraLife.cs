namespace Rushline.Game.Abilities;

public sealed class ExtraLife : BonusAbility
{
    public const string ID = "extra_life";

    public override string Id => ID;

    public override bool Store => false;

    public override void Activate(GameManager gm)
    {
        gm.PlayData.life += 1;
    }
}
