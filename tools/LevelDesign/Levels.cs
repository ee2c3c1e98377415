namespace Rushline.Tools.LevelDesign;

/// <summary>
/// The main table's 30 levels. Each new level introduces or mixes what came before: islands,
/// holes, gaps, bombs, shooters, dividers, balls and heavies, on ground of its own colour.
/// </summary>
public static class Levels
{
    private const string Brown = "#8F6E57";

    public static IReadOnlyList<Design> All { get; } =
    [
        // 1: one dummy, with room behind it so the winning blow does not carry the player off.
        new Design(1, "#9EE08C", Brown).Slab(0, 1, 8, 16).Player(0, -4).Enemy("Dummy", 0, 2),
        new Design(2, "#99DBD1", Brown).Scaled(0.55).Slab(0, 0, 9, 13).Player(0, -4).Enemy("Runner", 1, 4),
        new Design(3, "#F5DB99", Brown).Scaled(0.85).Slab(0, 0, 10, 14).Player(0, -4.5f).Enemy("Light", -2.5f, 4).Enemy("Runner", 2.5f, 4.5f),
        new Design(4, "#CCBDF2", Brown).Scaled(0.3).Slab(0, -3, 10, 8).Slab(0, 6.25f, 9, 7.5f).Player(0, -4.5f)
            .Enemy("Runner", -2, 6).Enemy("Light", 2.5f, 7),
        new Design(5, "#9EE08C", Brown).Scaled(0.7).Slab(0, 0, 10, 14).Player(0, -4.5f).Enemy("Shooter", 0, 5).Enemy("Runner", -3, 3),
        new Design(6, "#99DBD1", Brown).Scaled(0.45).Slab(0, -4.125f, 11, 5.75f).Slab(0, 5.125f, 11, 5.75f).Slab(-3.625f, 0.5f, 3.75f, 3.5f)
            .Slab(3.625f, 0.5f, 3.75f, 3.5f).Player(0, -5).Enemy("Runner", -3.5f, 5).Enemy("Shooter", 3.5f, 5.5f),
        new Design(7, "#F5DB99", Brown).Scaled(0.65).Slab(0, 0, 10, 14).Player(0, -4.5f).Enemy("Divider", 0, 4.5f).Enemy("Light", 3, 3),
        new Design(8, "#CCBDF2", Brown).Scaled(0.4).Slab(0, 0, 12, 16).Player(0, -5).Enemy("Runner", -3, 4.5f).Enemy("Heavy", 0, 5.5f)
            .Enemy("Runner", 3, 4.5f).Bomb(-2.5f, 7).Bomb(2.5f, 7),
        new Design(9, "#9EE08C", Brown).Scaled(0.5).Slab(0, -4.5f, 8, 6).Slab(-4.5f, 3, 6, 9).Slab(4.5f, 3, 6, 9).Player(0, -5)
            .Enemy("Heavy", -4.5f, 4.5f).Enemy("Shooter", 4.5f, 5).Enemy("Ball", 4, 2.5f).Bomb(0, -2),
        new Design(10, "#99DBD1", Brown).Scaled(0.35).Slab(0, 0, 12, 16).Player(0, -5.5f).Enemy("Runner", -4, 4).Enemy("Runner", 4, 4)
            .Enemy("Shooter", 0, 6.5f).Enemy("Divider", -1.5f, 2.5f).Bomb(-3, -1).Bomb(3.5f, -0.5f),
        new Design(11, "#F5DB99", Brown).Scaled(0.4).Slab(0, -4.75f, 13, 6.5f).Slab(0, 5.75f, 13, 6.5f).Slab(-4.25f, 0.5f, 4.5f, 4)
            .Slab(4.25f, 0.5f, 4.5f, 4).Slab(0, 11, 7, 4).Player(0, -6).Enemy("Heavy", -4.5f, 4.5f).Enemy("Heavy", 4.5f, 4.5f)
            .Enemy("Shooter", -2, 11).Enemy("Shooter", 2, 11),
        new Design(12, "#CCBDF2", Brown).Scaled(0.3).Slab(0, -4.75f, 14, 6.5f).Slab(0, 6.75f, 14, 6.5f).Slab(-4.25f, 1, 5.5f, 5)
            .Slab(4.25f, 1, 5.5f, 5).Player(0, -6.5f).Enemy("Heavy", 0, 7).Enemy("Divider", -4.5f, 5).Enemy("Shooter", 4.5f, 7.5f)
           .Enemy("Runner", 4, 3).Enemy("Light", -2.5f, 2.5f).Bomb(-5.5f, -4),

        // 13: the ring, a slab with a hole in its middle.
        new Design(13, "#F2B8C6", "#7A5C66").Scaled(0.4).Holed(0, 0.5f, 12, 16, 4, 4).Player(0, -5.5f)
            .Enemy("Runner", -3.5f, 5).Enemy("Runner", 3.5f, 5).Enemy("Light", 0, 6.5f),

        // 14: two grounds joined by two bridges, a shooter on the far one.
        new Design(14, "#A8D8F0", "#4F6B80").Scaled(0.4).Slab(0, -5, 11, 6).Slab(0, 6, 11, 6).Slab(-3.5f, 0.5f, 3.5f, 5).Slab(3.5f, 0.5f, 3.5f, 5)
            .Player(-3.5f, -5.5f).Enemy("Shooter", -3.5f, 6.5f).Enemy("Runner", 3.5f, 5),

        // 15: a long lane of bombs before a divider.
        new Design(15, "#E6E6E6", "#6B6B6B").Scaled(0.6).Slab(0, 0.5f, 9, 18).Player(0, -6.5f)
            .Enemy("Divider", 0, 6).Enemy("Light", -2.5f, 4).Bomb(-3, 0).Bomb(3, 0).Bomb(3, 3),

        // 16: a wide court with two balls.
        new Design(16, "#F5C07A", "#8A5A2B").Scaled(0.6).Slab(0, 0, 13, 15).Player(0, -5)
            .Enemy("Ball", -3, 4).Enemy("Ball", 3, 4).Enemy("Runner", 0, 6),

        // 17: a cross of ground: a heavy at the head, a divider on an arm.
        new Design(17, "#B5E8B0", "#3F6B45").Scaled(0.6).Slab(0, 0, 5, 18).Slab(0, 2, 15, 5).Player(0, -6.5f)
            .Enemy("Heavy", 0, 7).Enemy("Divider", -5, 2).Enemy("Light", 5, 2),

        // 18: stepping stones across small gaps.
        new Design(18, "#D8B4E8", "#5E4470").Scaled(1.2).Slab(0, -5, 10, 7).Slab(-3.25f, 0.5f, 5.5f, 4).Slab(3.25f, 0.5f, 5.5f, 4).Slab(0, 6, 10, 7)
            .Player(0, -6).Enemy("Shooter", -3, 7).Enemy("Shooter", 3, 7).Enemy("Light", 0, 6).Enemy("Runner", -3, 0.5f),

        // 19: two holes in a row, a heavy and a runner beside them.
        new Design(19, "#F0E68C", "#7A6A3A").Scaled(1.0).Holed(0, -3.5f, 13, 9, 2, 2).Holed(0, 5.5f, 13, 9, 3, 2).Player(-4, -6.5f)
            .Enemy("Heavy", -4, 8.5f).Enemy("Runner", -4.5f, 5),

        // 20: a minefield around a divider and two lights.
        new Design(20, "#9FD3C7", "#2F5F57").Scaled(0.4).Slab(0, 0, 12, 16).Player(0, -5.5f)
            .Enemy("Divider", 0, 6).Enemy("Light", -3.5f, 4).Enemy("Light", 3.5f, 4)
            .Bomb(-5, -2).Bomb(5, -2).Bomb(-5, 6),

        // 21: a diamond, turned 45 degrees, off a square start.
        new Design(21, "#F4A6A6", "#803B3B").Scaled(1.6).Slab(0, -6, 7, 5).Slab(0, 3, 11, 11, 45).Player(0, -6)
            .Enemy("Heavy", 0, 6).Enemy("Shooter", -3, 3).Enemy("Ball", 3, 3).Enemy("Light", -2.5f, 0),

        // 22: a ring of four islands around open water.
        new Design(22, "#C9D6A3", "#5A6640").Scaled(1.2).Slab(0, -5, 10, 7).Slab(-5, 2, 5, 7).Slab(5, 2, 5, 7).Slab(0, 8, 10, 5)
            .Player(0, -6.5f).Enemy("Divider", -5, 2).Enemy("Divider", 5, 2).Enemy("Shooter", 0, 8.5f),

        // 23: a zigzag of turned slabs with bombs at the bends.
        new Design(23, "#A3B8F0", "#3B4A80").Scaled(1.2).Slab(-1.5f, -3.5f, 8, 9, 20).Slab(1.5f, 4.5f, 8, 9, -20).Player(-1.5f, -5.5f)
            .Enemy("Runner", -1, 2).Enemy("Runner", 3, 4).Enemy("Heavy", 2, 7.5f).Bomb(-3.5f, 0.5f).Bomb(-3, -1.5f),

        // 24: three shooters behind a screen of lights.
        new Design(24, "#F7D6E0", "#8F5E6E").Scaled(1.8).Slab(0, 0, 14, 16).Player(0, -5.5f)
            .Enemy("Shooter", -4.5f, 6.5f).Enemy("Shooter", 0, 7).Enemy("Shooter", 4.5f, 6.5f).Enemy("Light", -2, 3).Enemy("Light", 2, 3).Enemy("Runner", 0, 5)
            .Bomb(-3.5f, 0).Bomb(3.5f, 0),

        // 25: a long gap between two grounds, heavies across it.
        new Design(25, "#BFEFFF", "#3E6E80").Scaled(1.1).Slab(0, -4.5f, 13, 8).Slab(0, 5.5f, 13, 11).Player(0, -6)
            .Enemy("Heavy", -3.5f, 6).Enemy("Heavy", 3.5f, 6).Enemy("Divider", -3, 3),

        // 26: a start ledge and a far ground with a hole, shooters beyond it.
        new Design(26, "#E8C39E", "#6E4B2E").Scaled(2.5).Slab(0, -5, 10, 6).Holed(0, 4, 14, 12, 4, 4).Player(0, -6)
            .Enemy("Heavy", 4.5f, 7).Enemy("Shooter", -4, 8.5f).Enemy("Runner", -4.5f, 1.5f).Enemy("Runner", 4.5f, 1.5f),

        // 27: a narrow lane with side pockets.
        new Design(27, "#C6F08C", "#4E7A2E").Scaled(2.9).Slab(0, 0.5f, 6, 20).Slab(-4.5f, 3, 3, 6).Slab(4.5f, 3, 3, 6).Player(0, -7.5f)
            .Enemy("Divider", -4.5f, 3).Enemy("Divider", 4.5f, 3).Enemy("Light", 0, 5).Enemy("Light", 0, 8).Enemy("Ball", 0, 1).Enemy("Shooter", 0, 10),

        // 28: a fortress: a holed keep with shooters on the corner islands.
        new Design(28, "#D0C0B0", "#5A4A3E").Scaled(2.0).Slab(0, -5.5f, 11, 6).Holed(0, 2.5f, 11, 11, 3, 3).Slab(-7, 8, 3, 3).Slab(7, 8, 3, 3)
            .Player(-3.5f, -6.5f).Enemy("Heavy", -3.5f, 6.5f).Enemy("Shooter", -7, 8).Enemy("Shooter", 7, 8).Enemy("Runner", -3.5f, 2.5f)
            .Enemy("Runner", 3.5f, 2.5f).Bomb(1.5f, -4).Bomb(4.5f, -5.5f),

        // 29: the gauntlet: everything that runs, on ground with a hole.
        new Design(29, "#FFB3E6", "#7A3E66").Scaled(1.5).Holed(0, 0.5f, 14, 18, 4, 3).Player(-4.5f, -7)
            .Enemy("Runner", -4.5f, 3).Enemy("Runner", 4.5f, 3).Enemy("Runner", -2, 8.5f).Enemy("Light", -3, 6)
            .Enemy("Shooter", -5, 8).Enemy("Shooter", 5, 8).Bomb(-1.5f, -5),

        // 30: the finale: a diamond between islands, one of everything twice.
        new Design(30, "#FFD27F", "#5E3A1A").Scaled(0.75).Slab(0, -6, 10, 6).Slab(0, 2, 12, 12, 45).Slab(-5.5f, 7, 4, 4).Slab(5.5f, 7, 4, 4)
            .Player(0, -7.5f).Enemy("Heavy", -2, 5).Enemy("Heavy", 2, 5).Enemy("Divider", -4, 1.5f)
            .Enemy("Shooter", -6, 7).Enemy("Shooter", 6, 7).Enemy("Ball", 0, 8).Bomb(-4.5f, -1).Bomb(4.5f, -1),
    ];
}
