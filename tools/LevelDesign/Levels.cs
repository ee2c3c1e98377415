namespace Rushline.Tools.LevelDesign;

/// <summary>
/// The main table's 50 levels. Each brings in or mixes what came before: islands, holes, gaps,
/// bombs, shooters, dividers, balls and heavies, the player starting at the near end, in the middle,
/// at a side or at the far end, each on ground of its own colour. <see cref="Strength"/> is the
/// tuned knob (the balance report's casual player is what it is tuned for).
/// </summary>
public static class Levels
{
    /// <summary>Each level's strength, level 1 first (tools/LevelDesign tune prints a new row).</summary>
    public static readonly double[] Strength =
    [
        1.00, 0.30, 0.15, 0.15, 0.15, 0.13, 0.15, 0.12, 0.12, 0.15,
        0.12, 0.10, 0.30, 0.18, 0.18, 0.60, 0.25, 0.20, 0.30, 0.10,
        0.26, 0.10, 0.10, 0.13, 0.67, 0.17, 0.19, 0.15, 0.12, 0.10,
        0.35, 0.35, 0.10, 0.23, 0.10, 0.10, 0.80, 0.10, 0.10, 0.10,
        0.10, 0.10, 1.20, 0.80, 0.10, 0.15, 0.10, 0.10, 0.10, 0.10,
    ];

    // Ground tops chosen far apart in colour (CIE Lab) and none near white; the sides are the hue, dark.
    private static readonly (string Top, string Side)[] Grounds =
    [
        ("#69AE47", "#3C5530"), ("#D04ED0", "#553055"), ("#C15933", "#553830"), ("#4EA4D0", "#304955"), ("#CA7DA1", "#553043"),
        ("#CAB07D", "#554930"), ("#4ED0B6", "#30554E"), ("#6E75D8", "#303355"), ("#C1B833", "#555230"), ("#D04E68", "#553036"),
        ("#C18933", "#554230"), ("#D04E9C", "#553047"), ("#33C133", "#305530"), ("#CA877D", "#553430"), ("#B57DCA", "#4B3055"),
        ("#B0CA7D", "#4A5530"), ("#6ED891", "#30553D"), ("#7DC5CA", "#305355"), ("#7D8CCA", "#303A55"), ("#9CC133", "#485530"),
        ("#AE7047", "#553D30"), ("#AEA047", "#555030"), ("#33C163", "#30553E"), ("#47AE7E", "#305544"), ("#A06ED8", "#433055"),
        ("#D8D16E", "#555330"), ("#A7D86E", "#475530"), ("#D86ECA", "#553050"), ("#BE6060", "#553030"), ("#99AE47", "#4A5530"),
        ("#79D04E", "#3B5530"), ("#477EAE", "#304555"), ("#D8996E", "#554130"), ("#33C1C1", "#305555"), ("#D04E4E", "#553030"),
        ("#47A0AE", "#305155"), ("#D04E82", "#55303F"), ("#BE6098", "#553048"), ("#D86E8A", "#55303A"), ("#8C7DCA", "#363055"),
        ("#47AE62", "#30553A"), ("#AE8547", "#554430"), ("#D8BC6E", "#554C30"), ("#7DCAA1", "#305543"), ("#8CCA7D", "#355530"),
        ("#47AE99", "#30554C"), ("#4E82D0", "#303F55"), ("#D0794E", "#553B30"), ("#7DB0CA", "#304955"), ("#AD4ED0", "#4B3055"),
    ];

    private static Design L(int number, string title) =>
        new Design(number, title, Grounds[number - 1].Top, Grounds[number - 1].Side).Scaled(Strength[number - 1]).Roomy(RoomFor(number));

    /// <summary>How much the level's layout is spread out (1: as drawn).</summary>
    public static float RoomFor(int number) => number == 1 ? 1f : 1.4f;

    public static IReadOnlyList<Design> All { get; } =
    [
        // 1: one dummy, with room behind it so the winning blow does not carry the player off.
        L(1, "First Blow").Slab(0, 1, 10, 17).Player(0, -4).Enemy("Dummy", 0, 2),
        L(2, "The Runner").Slab(0, 0, 10, 14).Player(0, -4).Enemy("Runner", 1, 4),
        L(3, "Corner").Slab(-1.5f, -3, 9, 8).Slab(2, 4.5f, 8, 7).Player(-3, -5).Enemy("Light", 0, 3).Enemy("Runner", 3, 5),
        L(4, "The Gap").Slab(0, -3, 10, 8).Slab(0, 6.25f, 9, 7.5f).Player(0, -4.5f).Enemy("Runner", -2, 6).Enemy("Light", 2.5f, 7),
        L(5, "Crossbar").Slab(0, -4.5f, 12, 6).Slab(0, 3, 6, 10).Player(4, -4.5f).Enemy("Shooter", 0, 6).Enemy("Runner", -4, -3.5f),
        L(6, "Four Sides").Slab(0, -4.125f, 11, 5.75f).Slab(0, 5.125f, 11, 5.75f).Slab(-3.625f, 0.5f, 3.75f, 3.5f)
            .Slab(3.625f, 0.5f, 3.75f, 3.5f).Player(0, -5).Enemy("Runner", -3.5f, 5).Enemy("Shooter", 3.5f, 5.5f),
        L(7, "Staircase").Slab(-2, -2.5f, 7, 11).Slab(2.5f, 3.5f, 7, 11).Player(-3, -6).Enemy("Divider", 2.5f, 6).Enemy("Light", 3, 1),
        L(8, "Open Well").Holed(0, 0, 12, 16, 3, 3).Player(0, -5.5f).Enemy("Runner", -3, 4.5f).Enemy("Heavy", 0, 5.5f)
            .Enemy("Runner", 3, 4.5f).Bomb(-3, -1.5f).Bomb(3, -1.5f),
        L(9, "Three Rooms").Slab(0, -4.5f, 10, 6).Slab(-4.5f, 3, 7, 9).Slab(4.5f, 3, 7, 9).Player(0, -5)
            .Enemy("Runner", -4.5f, 4.5f).Enemy("Shooter", 4.5f, 2.5f).Bomb(-2.5f, -2.5f).Bomb(2.5f, -2.5f),

        // 10: the player in the middle of a plus, enemies on every arm.
        L(10, "Crossroads").Slab(0, 0, 5, 17).Slab(0, 0, 14, 5).Player(0, 0)
            .Enemy("Runner", 0, 6.5f).Enemy("Light", 0, -6.5f).Enemy("Divider", -5.5f, 0),
        L(11, "Far Shore").Slab(0, -4.75f, 13, 6.5f).Slab(0, 5.75f, 13, 6.5f).Slab(-4.25f, 0.5f, 4.5f, 4)
            .Slab(4.25f, 0.5f, 4.5f, 4).Slab(0, 11, 7, 4).Player(0, -6).Enemy("Runner", -4.5f, 4.5f).Enemy("Runner", 4.5f, 4.5f)
            .Enemy("Shooter", -2, 10).Enemy("Shooter", 2, 10),
        L(12, "Courtyard").Slab(0, -4.75f, 14, 6.5f).Slab(0, 6.75f, 14, 6.5f).Slab(-4.25f, 1, 5.5f, 5)
            .Slab(4.25f, 1, 5.5f, 5).Player(0, -6.5f).Enemy("Heavy", 0, 7).Enemy("Divider", -4.5f, 5).Enemy("Shooter", 4.5f, 7.5f)
            .Bomb(-1.5f, -3).Bomb(2, -3.5f),

        // 13: the ring, a slab with a hole in its middle.
        L(13, "The Ring").Holed(0, 0.5f, 12, 16, 4, 4).Player(0, -5.5f)
            .Enemy("Runner", -3.5f, 5).Enemy("Runner", 3.5f, 5).Enemy("Light", 0, 6.5f),

        // 14: two grounds joined by two bridges, a shooter on the far one.
        L(14, "Two Bridges").Slab(0, -5, 11, 6).Slab(0, 6, 11, 6).Slab(-3.5f, 0.5f, 3.5f, 5).Slab(3.5f, 0.5f, 3.5f, 5)
            .Player(-3.5f, -5.5f).Enemy("Shooter", -3.5f, 6.5f).Enemy("Runner", 3.5f, 5),

        // 15: a long lane with bombs across it, between the player and the divider (far enough from
        // the lane's end that its HP label starts clear of the top strip on a small portrait screen).
        L(15, "Bomb Lane").Slab(0, 0.5f, 9, 18).Player(0, -6.5f)
            .Enemy("Divider", 0, 5.4f).Enemy("Light", -2.5f, 4).Bomb(-1.5f, -1).Bomb(1.5f, -1).Bomb(0, 1.5f),

        // 16: a wide court with two balls.
        L(16, "Ball Court").Slab(0, 0, 13, 15).Player(0, -5).Enemy("Ball", -3, 4).Enemy("Ball", 3, 4).Enemy("Runner", 0, 6),

        // 17: a cross of ground: a heavy at the head, a divider on an arm.
        L(17, "The Cross").Slab(0, 0, 5, 18).Slab(0, 2, 15, 5).Player(0, -6.5f)
            .Enemy("Runner", 0, 7).Enemy("Divider", -5, 2).Enemy("Light", 5, 2),

        // 18: stepping stones across small gaps.
        L(18, "Stepping Stones").Slab(0, -5, 10, 7).Slab(-3.25f, 0.5f, 5.5f, 4).Slab(3.25f, 0.5f, 5.5f, 4).Slab(0, 6, 10, 7)
            .Player(0, -6).Enemy("Shooter", -3, 7).Enemy("Shooter", 3, 7).Enemy("Light", 0, 6).Enemy("Runner", -3, 0.5f),

        // 19: two holes in a row, a heavy and a runner beside them.
        L(19, "Potholes").Holed(0, -3.5f, 13, 9, 2, 2).Holed(0, 5.5f, 13, 9, 3, 2).Player(-4, -6.5f)
            .Enemy("Heavy", -4, 8.5f).Enemy("Runner", -4.5f, 5),

        // 20: the player in the middle of a turned square, a ring of bombs between it and the enemies.
        L(20, "Minefield").Slab(0, 0, 12, 12, 45).Player(0, 0)
            .Enemy("Divider", 0, 6).Enemy("Light", -4.5f, 0).Enemy("Light", 4.5f, 0).Enemy("Runner", 0, -5.5f)
            .Bomb(0, 2.8f).Bomb(-2.4f, 0).Bomb(2.4f, 0).Bomb(0, -2.6f),

        // 21: a diamond, turned 45 degrees, off a square start.
        L(21, "Diamond").Slab(0, -6, 7, 5).Slab(0, 3, 11, 11, 45).Player(0, -6)
            .Enemy("Heavy", 0, 6).Enemy("Shooter", -3, 3).Enemy("Ball", 3, 3).Enemy("Light", -2.5f, 0),

        // 22: a ring of four islands around open water.
        L(22, "Islands").Slab(0, -5, 10, 7).Slab(-5, 2, 6, 7).Slab(5, 2, 6, 7).Slab(0, 8, 10, 5)
            .Player(0, -6.5f).Enemy("Divider", -5, 2).Enemy("Divider", 5, 2).Enemy("Shooter", 0, 8.5f),

        // 23: a zigzag of turned slabs with bombs at the bends.
        L(23, "Zigzag").Slab(-1.5f, -3.5f, 8, 9, 20).Slab(1.5f, 4.5f, 8, 9, -20).Player(-1.5f, -5.5f)
            .Enemy("Runner", -1, 2).Enemy("Runner", 3, 4).Enemy("Heavy", 2, 7.5f).Bomb(-1.5f, -1.5f).Bomb(0.5f, 0.5f),

        // 24: three shooters behind a screen of lights.
        L(24, "Firing Line").Slab(0, 0, 14, 16).Player(0, -5.5f)
            .Enemy("Shooter", -4.5f, 4.5f).Enemy("Shooter", 0, 5.5f).Enemy("Shooter", 4.5f, 4.5f).Enemy("Light", -2, 2).Enemy("Light", 2, 2).Enemy("Runner", 0, 3.5f)
            .Bomb(-2, -2).Bomb(2, -2),

        // 25: a long gap between two grounds, heavies across it.
        L(25, "The Chasm").Slab(0, -4.5f, 13, 8).Slab(0, 5.5f, 13, 11).Player(0, -6)
            .Enemy("Heavy", -3.5f, 6).Enemy("Heavy", 3.5f, 6).Enemy("Divider", -3, 3),

        // 26: a start ledge and a far ground with a hole, shooters beyond it.
        L(26, "Ledge").Slab(0, -5, 10, 6).Holed(0, 4, 14, 12, 4, 4).Player(0, -6)
            .Enemy("Heavy", 4.5f, 7).Enemy("Shooter", -4, 8.5f).Enemy("Runner", -4.5f, 1.5f).Enemy("Runner", 4.5f, 1.5f),

        // 27: a narrow lane with side pockets; the shooter short of the lane's end, so its HP label
        // starts clear of the top strip on a small portrait screen.
        L(27, "Narrow Lane").Slab(0, 0.5f, 7, 20).Slab(-4.5f, 3, 3, 6).Slab(4.5f, 3, 3, 6).Player(0, -7.5f)
            .Enemy("Divider", -4.5f, 3).Enemy("Divider", 4.5f, 3).Enemy("Light", 0, 5).Enemy("Light", 0, 7.3f).Enemy("Ball", 0, 1).Enemy("Shooter", 0, 8.4f),

        // 28: a fortress: a holed keep with shooters on the corner islands, bombs at its gate.
        L(28, "Fortress").Slab(0, -5.5f, 11, 6).Holed(0, 2.5f, 11, 11, 3, 3).Slab(-7, 8, 4.5f, 4.5f).Slab(7, 8, 4.5f, 4.5f)
            .Player(-3.5f, -6.5f).Enemy("Heavy", -3.5f, 6.5f).Enemy("Shooter", -6.5f, 7).Enemy("Shooter", 6.5f, 7).Enemy("Runner", -3.5f, 2.5f)
            .Enemy("Runner", 3.5f, 2.5f).Bomb(-2, -3).Bomb(0, -4),

        // 29: the gauntlet: everything that runs, on ground with a hole.
        L(29, "Gauntlet").Holed(0, 0.5f, 14, 18, 4, 3).Player(0, -6.5f)
            .Enemy("Runner", -4.5f, 3).Enemy("Runner", 4.5f, 3).Enemy("Runner", -2, 8.5f).Enemy("Light", -3, 6)
            .Enemy("Shooter", -5, 8).Enemy("Shooter", 5, 8).Bomb(-4.5f, -2.5f),

        // 30: a diamond between islands, one of everything twice.
        L(30, "Halfway").Slab(0, -6, 10, 6).Slab(0, 2, 12, 12, 45).Slab(-5.5f, 7, 5, 5).Slab(5.5f, 7, 5, 5)
            .Player(0, -7.5f).Enemy("Heavy", -2, 5).Enemy("Heavy", 2, 5).Enemy("Divider", -4, 1.5f)
            .Enemy("Shooter", -5.5f, 6).Enemy("Shooter", 5.5f, 6).Enemy("Ball", 0, 7).Bomb(-2, -2.5f).Bomb(2, -2.5f),

        // 31: twin islands and a thin bridge; the fight comes across it.
        L(31, "Twin Isles").Slab(-4.25f, 0, 6, 13).Slab(4.25f, 0, 6, 13).Slab(0, 0, 2.5f, 3).Player(-4.5f, -3)
            .Enemy("Runner", 4, 3).Enemy("Light", 4.5f, -3).Enemy("Shooter", 5, 5),

        // 32: the player starts at the far end; the enemies come up from the near side.
        L(32, "Backwards").Holed(0, 0, 11, 17, 3, 5).Player(0, 6.5f)
            .Enemy("Runner", -3, -5).Enemy("Runner", 3, -5).Enemy("Heavy", 0, -6.5f),

        // 33: a heavy in a ring of bombs, shooters in the corners.
        L(33, "Powder Keg").Slab(0, 0, 13, 15).Slab(0, -9.5f, 6, 4).Player(0, -9.5f)
            .Enemy("Heavy", 0, 2).Enemy("Shooter", -5, 6).Enemy("Shooter", 5, 6)
            .Bomb(0, -1).Bomb(-2.5f, 1.5f).Bomb(2.5f, 1.5f).Bomb(0, 4.5f),

        // 34: three turned lanes, a zigzag up the screen.
        L(34, "Switchback").Slab(-2, -5.5f, 9, 5, 15).Slab(1.5f, 0, 9, 5, -15).Slab(-1.5f, 5.5f, 9, 5, 15).Player(-4, -6.5f)
            .Enemy("Light", 2, -1).Enemy("Runner", -3, 5).Enemy("Divider", 2, 6.5f),

        // 35: a wide hole in the middle of a donut; dividers on the far side.
        L(35, "Donut").Holed(0, 0, 14, 16, 4, 4).Player(0, -6.5f)
            .Enemy("Divider", -4.5f, 5.5f).Enemy("Divider", 4.5f, 5.5f).Enemy("Light", -5.5f, 0).Enemy("Light", 5.5f, 0),

        // 36: heavies behind a row of bombs: draw them onto the bombs.
        L(36, "Tripwire").Slab(0, -3, 12, 11).Slab(0, 6, 8, 7).Player(0, -7)
            .Enemy("Heavy", -2.5f, 6).Enemy("Heavy", 2.5f, 6).Enemy("Runner", 0, 8)
            .Bomb(-3, 1).Bomb(0, 1.5f).Bomb(3, 1),

        // 37: the player at the left edge, the enemies strung along the right.
        L(37, "Sidelong").Slab(0, 0, 12, 16).Slab(-7.5f, 0, 3, 5).Player(-7.5f, 0)
            .Enemy("Runner", 4, -5).Enemy("Runner", 4.5f, 0).Enemy("Shooter", 4, 5).Enemy("Light", 1, 6),

        // 38: a bridge between two courts, balls rolling on both.
        L(38, "Ball Bridge").Slab(0, -5.5f, 10, 7).Slab(0, 5.5f, 10, 7).Slab(0, 0, 5, 4).Player(0, -6.5f)
            .Enemy("Ball", -3, -3.5f).Enemy("Ball", 3, 5).Enemy("Ball", -3, 6.5f).Enemy("Runner", 3, -3.5f),

        // 39: three islands in a triangle, shooters on the upper two.
        L(39, "Triangle").Slab(0, -5.5f, 9, 6).Slab(-4.5f, 4, 7, 7).Slab(4.5f, 4, 7, 7).Slab(0, -0.5f, 6, 4.5f)
            .Player(0, -6.5f).Enemy("Shooter", -4.5f, 5).Enemy("Shooter", 4.5f, 5).Enemy("Divider", 0, -3.5f).Enemy("Light", -4, 2.5f),

        // 40: a crescent of three turned slabs around open water.
        L(40, "Crescent").Slab(-4.5f, -1, 6.5f, 9, 25).Slab(0, 5, 11, 6).Slab(4.5f, -1, 6.5f, 9, -25).Player(-5.5f, -3.5f)
            .Enemy("Heavy", 0, 5.5f).Enemy("Runner", 5.5f, -3.5f).Enemy("Divider", 3.5f, 1.3f).Enemy("Shooter", -4, 6),

        // 41: four squares with gaps between them.
        L(41, "Checkerboard").Slab(-3.25f, -3.75f, 6, 7).Slab(3.25f, -3.75f, 6, 7).Slab(-3.25f, 4.25f, 6, 7).Slab(3.25f, 4.25f, 6, 7).Slab(0, 0.25f, 3, 3)
            .Player(-3.25f, -5.5f).Enemy("Runner", 3.25f, -3).Enemy("Light", -3.25f, 5).Enemy("Heavy", 3.25f, 5.5f).Enemy("Shooter", 4, 7),

        // 42: a keep with bombs at its two gates and shooters on the walls.
        L(42, "Gatehouse").Holed(0, 3, 12, 12, 4, 4).Slab(0, -6, 10, 6).Player(0, -7)
            .Enemy("Shooter", -4.5f, 7.5f).Enemy("Shooter", 4.5f, 7.5f).Enemy("Heavy", 0, 7.5f).Enemy("Runner", -4, 1.5f).Enemy("Runner", 4, 1.5f)
            .Bomb(-2.5f, -3.5f).Bomb(2.5f, -3.5f).Bomb(0, -2.5f),

        // 43: one long diagonal, the player low on the left and everything above.
        L(43, "Diagonal").Slab(0, 0, 7, 22, 30).Player(-4, -7)
            .Enemy("Runner", -1, -1.5f).Enemy("Light", 1.5f, 3).Enemy("Divider", 3, 6.5f).Enemy("Ball", 0.5f, 0.5f),

        // 44: the player in the middle of a holed ground, enemies on every side and bombs between.
        L(44, "Surrounded").Holed(0, 0, 14, 16, 2, 2).Slab(0, 0, 2, 2).Player(0, 0)
            .Enemy("Runner", -5, 5.5f).Enemy("Runner", 5, 5.5f).Enemy("Heavy", 0, -6).Enemy("Light", -5, -5).Enemy("Light", 5, -5)
            .Bomb(-2.5f, 2.5f).Bomb(2.5f, 2.5f).Bomb(0, -3),

        // 45: shooters on side islands, runners in the middle.
        L(45, "Gallery").Slab(0, 0, 10, 18).Slab(-7, 2, 4, 6).Slab(7, 2, 4, 6).Player(0, -7.5f)
            .Enemy("Shooter", -7, 2).Enemy("Shooter", 7, 2).Enemy("Runner", -2, 4).Enemy("Runner", 2, 4).Enemy("Heavy", 0, 7),

        // 46: the player on an island in the middle of a ring.
        L(46, "Moat").Holed(0, 0, 14, 18, 6, 8).Slab(0, 0, 4, 5).Slab(0, 3.25f, 2.5f, 2).Slab(0, -3.25f, 2.5f, 2).Player(0, 0)
            .Enemy("Divider", 0, 7).Enemy("Runner", -5.5f, 0).Enemy("Runner", 5.5f, 0).Enemy("Shooter", 0, -7.5f),

        // 47: a field of bombs in front of three dividers.
        L(47, "Bomb Field").Slab(0, 1, 13, 16).Slab(0, -8.5f, 6, 3).Player(0, -8.5f)
            .Enemy("Divider", -4, 6).Enemy("Divider", 4, 6).Enemy("Divider", 0, 7.5f)
            .Bomb(-3, 0).Bomb(0, -1).Bomb(3, 0).Bomb(-1.5f, 2.5f).Bomb(1.5f, 2.5f),

        // 48: two grounds, two thin bridges, heavies holding them.
        L(48, "Bridgeheads").Slab(0, -5.5f, 13, 7).Slab(0, 6, 13, 6).Slab(-4, 0.5f, 3.5f, 6).Slab(4, 0.5f, 3.5f, 6)
            .Player(0, -7).Enemy("Heavy", -4, 4.5f).Enemy("Heavy", 4, 4.5f).Enemy("Shooter", 0, 7.5f).Enemy("Light", 0, 5),

        // 49: a diamond between islands, with bombs on the way.
        L(49, "Everything").Slab(0, -7, 11, 6).Slab(0, 2, 12, 12, 45).Slab(-6, 7.5f, 3.5f, 3.5f).Slab(6, 7.5f, 3.5f, 3.5f).Player(0, -8)
            .Enemy("Heavy", 0, 5).Enemy("Divider", -3.5f, 2).Enemy("Ball", 3.5f, 2).Enemy("Shooter", -6, 6.5f).Enemy("Shooter", 6, 6.5f)
            .Bomb(-2.5f, -1).Bomb(2.5f, -1),

        // 50: the finale: a great holed arena with seven enemies and a start ledge.
        L(50, "Last Stand").Holed(0, 2, 15, 17, 4, 4).Slab(0, -8.5f, 10, 5).Player(0, -9)
            .Enemy("Heavy", -4.5f, 7).Enemy("Heavy", 4.5f, 7).Enemy("Divider", 0, 8.5f).Enemy("Shooter", -6, 2).Enemy("Shooter", 6, 2)
            .Enemy("Runner", -4, -3).Enemy("Runner", 4, -3).Bomb(0, -4.5f),
    ];
}
