using System.Numerics;
using Rushline.Engine;
using Rushline.Game.Fighters;
using Rushline.Game.Presentation;
using Rushline.Game.Tests.Support;

namespace Rushline.Game.Tests.Presentation;

/// <summary>What a hit shows: the numbers' colours and sides, the camera shake, and which reports pair.</summary>
public class HitPresentationTests
{
    private static readonly Color AttackColor = new(0.9f, 0.6f, 0.6f, 1f);
    private static readonly Color PassiveColor = new(1f, 0f, 0f, 1f);
    private static readonly Color HealColor = new(0f, 0.85f, 0f, 1f);

    private static Vector3[] Straight(Vector3 from, Vector3 to) => [from, (from + to) / 2f, to];

    private static void SameColour(Color expected, Color actual) =>
        Assert.Equal((expected.R, expected.G, expected.B), (actual.R, actual.G, actual.B));

    [Theory]
    [InlineData(true, "-31", "+5", 0.5f)] // both attacked (0.3 × 100 rounds up to 31): the stealer's own number goes left, the heal right
    [InlineData(false, null, "+16", 0f)] // only the stealer attacked: the heal rises in the centre
    public void A_heal_from_hit_point_steal_rises_on_the_right_only_when_the_stealer_was_also_hurt(bool mutual, string? hurt, string heal, float healSide)
    {
        using var arena = new Arena(LevelLayout.Open().Enemy(0f, 5f).Enemy(-12f, 12f));
        var data = arena.GameManager.PlayerFighterData;
        data.Power = 301;
        data.HpStealRatio = 0.05f;
        var player = arena.Player;
        var enemy = arena.Enemies[0];
        player.Crash(new CrashInfo { fighter = player, damage = 100 }, null); // room to heal
        arena.RunUntil(() => player.CurrentState == Fighter.State.Idle, 120);
        foreach (var old in arena.Scene.FindAll<DamageText>())
        {
            old.SceneObject.SetActive(false);
        }

        arena.Level.OnFighterCollide(enemy, player, new Vector3(0f, 0.9f, 2.5f), mutual, mutual ? -Vector3.UnitZ : Vector3.Zero);
        arena.Level.OnFighterCollide(player, enemy, new Vector3(0f, 0.9f, 2.5f), true, Vector3.UnitZ);

        DamageText? healNumber = null;
        Assert.True(arena.RunUntil(() => (healNumber = arena.Scene.FindAll<DamageText>().FirstOrDefault(t => t.SceneObject.ActiveSelf && t.Text!.Text.StartsWith('+'))) != null, 60));
        arena.Frames(21); // 0.35 s into the heal's pop: its numbers hold at their sides
        Assert.Equal(heal, healNumber!.Text!.Text);
        SameColour(HealColor, healNumber.AskedColor);
        Assert.Equal(healSide, healNumber.Number!.LocalPosition.X, 3);

        var playerNumbers = arena.Scene.FindAll<DamageText>().Where(t => t.SceneObject.ActiveSelf && t.Target == player && t != healNumber).ToList();
        if (hurt == null)
        {
            Assert.Empty(playerNumbers);
        }
        else
        {
            var own = Assert.Single(playerNumbers);
            Assert.Equal(hurt, own.Text!.Text);
            SameColour(AttackColor, own.AskedColor);
            SameColour(AttackColor, own.Text.Color); // shown as asked
            Assert.Equal(-0.5f, own.Number!.LocalPosition.X, 3);
        }

        var enemyNumber = Assert.Single(arena.Scene.FindAll<DamageText>(), t => t.SceneObject.ActiveSelf && t.Target == enemy);
        Assert.Equal(mutual ? "-91" : "-301", enemyNumber.Text!.Text);
        SameColour(mutual ? AttackColor : PassiveColor, enemyNumber.AskedColor);
        SameColour(mutual ? AttackColor : PassiveColor, enemyNumber.Text.Color);
        Assert.Equal(0f, enemyNumber.Number!.LocalPosition.X, 3);
    }

    [Fact]
    public void A_report_pairs_with_the_first_waiting_report_of_its_partner_and_a_paired_report_is_used_up()
    {
        using var arena = new Arena(LevelLayout.Open().Enemy(0f, 2f).Enemy(-12f, 12f));
        var player = arena.Player;
        var enemy = arena.Enemies[0];
        arena.Level.OnFighterCollide(player, enemy, Vector3.Zero, true, new Vector3(0f, 0f, 2f));
        arena.Level.OnFighterCollide(player, enemy, Vector3.Zero, false, Vector3.Zero); // a second shape pair of the same touch
        arena.Level.OnFighterCollide(enemy, player, Vector3.Zero, false, Vector3.Zero);
        Assert.Equal(200, enemy.Hp);

        arena.Level.OnFighterCollide(enemy, player, Vector3.Zero, false, Vector3.Zero);
        Assert.Equal(200, enemy.Hp); // the second waiting report carried no attack
        using var log = Rushline.Engine.Logging.Log.Capture();
        arena.Frames();
        Assert.DoesNotContain("片側しかCollisionEnterが発火しなかったかもしれない", log.Messages);
    }

    [Fact]
    public void Without_a_steal_ratio_a_hit_heals_nothing()
    {
        using var arena = new Arena(LevelLayout.Open().Enemy(0f, 5f).Enemy(-12f, 12f));
        var player = arena.Player;
        player.Crash(new CrashInfo { fighter = player, damage = 100 }, null);
        arena.RunUntil(() => player.CurrentState == Fighter.State.Idle, 120);
        arena.Level.OnFighterCollide(arena.Enemies[0], player, Vector3.Zero, false, Vector3.Zero);
        arena.Level.OnFighterCollide(player, arena.Enemies[0], Vector3.Zero, true, Vector3.UnitZ);
        arena.Frames(30);
        Assert.Equal(400, player.Hp);
        Assert.DoesNotContain(arena.Scene.FindAll<DamageText>(), t => t.SceneObject.ActiveSelf && t.Text!.Text.StartsWith('+'));
    }

    /// <summary>The largest camera offset on any axis over the next second.</summary>
    private static float Shake(Arena arena)
    {
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            arena.Frames();
            var p = arena.Camera.Transform.LocalPosition;
            most = MathF.Max(most, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        }

        Assert.Equal(Vector3.Zero, arena.Camera.Transform.LocalPosition); // back in place once done
        return most;
    }

    [Fact]
    public void A_hit_between_fighters_shakes_the_camera_hard_and_a_bullet_hit_lightly()
    {
        var layout = LevelLayout.Open()
            .Enemy(new FighterSetup { Position = new Vector3(0f, 0f, 3f), MaxHp = 2000 })
            .Enemy(new FighterSetup { Position = new Vector3(-8f, 0f, 0f), Shooter = true });
        using var arena = new Arena(layout, cameraManager: true);
        var player = arena.Player;
        player.SetRoute(Straight(Vector3.Zero, new Vector3(0f, 0f, 3f)));
        arena.Frames();
        Contacts.Meet(player, arena.Enemies[0], new Vector3(0f, 0.9f, 1.5f));
        float hit = Shake(arena);
        Assert.InRange(hit, 0.25f, 0.8f);

        arena.RunUntil(() => player.CurrentState == Fighter.State.Idle, 300);
        Arena.Place(player, Vector3.Zero);
        int hp = player.Hp;
        arena.Enemies[1].SetRoute([new Vector3(-8f, 0f, 0f), Vector3.Zero]);
        Assert.True(arena.RunUntil(() => player.Hp < hp, 120), "the shot never arrived");
        float shot = Shake(arena);
        Assert.InRange(shot, 0.02f, 0.2f);
    }

    [Fact]
    public void Reports_of_two_contacts_in_one_step_each_pair_with_their_own_partner()
    {
        using var arena = new Arena(LevelLayout.Open().Enemy(-1f, 1f).Enemy(1f, 1f));
        var player = arena.Player;
        var (a, b) = (arena.Enemies[0], arena.Enemies[1]);
        arena.Level.OnFighterCollide(player, a, Vector3.Zero, true, new Vector3(0f, 0f, 3f));
        arena.Level.OnFighterCollide(player, b, Vector3.Zero, false, Vector3.Zero);
        arena.Level.OnFighterCollide(b, player, Vector3.Zero, false, Vector3.Zero);
        Assert.Equal((500, 500), (a.Hp, b.Hp)); // b's contact carried no attack
        Assert.Equal(Fighter.State.Idle, b.CurrentState);
        arena.Level.OnFighterCollide(a, player, Vector3.Zero, false, Vector3.Zero);
        Assert.Equal(200, a.Hp);
        Assert.Equal(Fighter.State.Crashed, a.CurrentState);
        arena.Frames();
        Assert.Equal(500, b.Hp);

        // The other way round: two opponents report touching the player before it reports either.
        arena.RunUntil(() => a.CurrentState == Fighter.State.Idle && player.CurrentState == Fighter.State.Idle, 300);
        arena.Level.OnFighterCollide(a, player, Vector3.Zero, true, new Vector3(0f, 0f, -3f));
        arena.Level.OnFighterCollide(b, player, Vector3.Zero, false, Vector3.Zero);
        arena.Level.OnFighterCollide(player, b, Vector3.Zero, false, Vector3.Zero);
        Assert.Equal(500, player.Hp);
        arena.Level.OnFighterCollide(player, a, Vector3.Zero, false, Vector3.Zero);
        Assert.Equal(400, player.Hp);
    }
}
