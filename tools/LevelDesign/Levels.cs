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
        1.00, 0.30, 0.15, 0.10, 0.15, 0.13, 0.10, 0.12, 0.12, 0.15,
        0.12, 0.10, 0.30, 0.18, 0.18, 0.60, 0.15, 0.12, 0.30, 0.10,
        0.18, 0.10, 0.10, 0.13, 0.30, 0.17, 0.19, 0.10, 0.12, 0.10,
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
    public static float RoomFor(int number) => number switch
    {
        // The fights where a hit carried a person off an edge most often in the balance report.
        7 or 10 or 12 or 17 or 22 or 25 or 28 or 30 or 42 or 44 or 45 or 48 or 49 or 50 => 1.15f,
        _ => 1f,
    };

    // Where fights happen there is room: a fighter that meets an enemy running at it keeps its speed
    // and slides on for about five units, so the enemies start with ground behind them on the line
    // the player comes from, a few units of ground all round, the start has room behind it, and a
    // hole, a gap or an island's edge lies beside the lines between them rather than across their
    // ends (tools/LevelDesign layout measures it). The grounds stay narrow enough (about 17 units) for
    // the fighters and their numbers to read on a phone-shaped window.
    public static IReadOnlyList<Design> All { get; } =
    [
        // 1: one dummy, with room behind it so the winning blow does not carry the player off.
        L(1, "First Blow").Slab(0, 1, 10, 17).Player(0, -4).Enemy("Dummy", 0, 2),
        L(2, "The Runner").Slab(0, 0, 14, 22).Player(0, -6).Enemy("Runner", 1.5f, 4),
        L(3, "Corner").Slab(-2.5f, -4, 11, 13).Slab(2.5f, 6, 12, 11).Player(-4, -6).Enemy("Light", -2, 0).Enemy("Runner", 3, 6),
        L(4, "The Gap").Slab(0, -5, 15, 14).Slab(0, 9.5f, 15, 9).Player(0, -7).Enemy("Runner", -3, 9).Enemy("Light", 3, 9.5f),
        L(5, "Crossbar").Slab(0, -6, 16, 8).Slab(0, 5, 9, 16).Player(4, -6).Enemy("Shooter", 0, 8).Enemy("Runner", -4, -5.5f),
        L(6, "Four Sides").Slab(0, -6, 16, 7).Slab(0, 8, 16, 9).Slab(-5.5f, 0.5f, 5, 6).Slab(5.5f, 0.5f, 5, 6).Player(0, -6)
            .Enemy("Runner", -4, 7.5f).Enemy("Shooter", 4, 8),
        L(7, "Staircase").Slab(-3, -4, 10, 14).Slab(3, 7, 10, 12).Player(-4, -7).Enemy("Divider", 3, 8).Enemy("Light", -2.5f, -2),
        L(8, "Open Well").Holed(0, 1, 17, 26, 3.5f, 3.5f).Player(0, -8).Enemy("Runner", -5, 1).Enemy("Heavy", 0, 8)
            .Enemy("Runner", 5, 1).Bomb(-3, 5).Bomb(3, 5),
        L(9, "Three Rooms").Slab(0, -7, 15, 9).Slab(-4.5f, 5, 7.5f, 16).Slab(4.5f, 5, 7.5f, 16).Slab(0, 6, 3, 4).Player(0, -8)
            .Enemy("Runner", -4.5f, 5).Enemy("Shooter", 4.5f, 6).Bomb(-4.5f, 1).Bomb(4.5f, 1),

        // 10: the player in the middle of a plus, enemies on every arm.
        L(10, "Crossroads").Slab(0, 0, 7, 26).Slab(0, 0, 17, 8).Player(0, 0)
            .Enemy("Runner", 0, 7.5f).Enemy("Light", 0, -7.5f).Enemy("Divider", -4.5f, 0),
        L(11, "Far Shore").Slab(0, -7, 16, 9).Slab(0, 8.5f, 16, 10).Slab(-5, 0.5f, 6, 6).Slab(5, 0.5f, 6, 6).Player(0, -7.5f)
            .Enemy("Runner", -4.5f, 6).Enemy("Runner", 4.5f, 6).Enemy("Shooter", -2, 9.5f).Enemy("Shooter", 2, 9.5f),
        L(12, "Courtyard").Slab(0, -7, 16, 8).Slab(0, 8, 16, 8).Slab(-5.5f, 0.5f, 5, 7).Slab(5.5f, 0.5f, 5, 7).Player(0, -7)
            .Enemy("Heavy", 0, 8.5f).Enemy("Divider", -4.5f, 7).Enemy("Shooter", 4.5f, 8).Bomb(-4.5f, -6).Bomb(4.5f, -6),

        // 13: the ring, a slab with a hole in its middle.
        L(13, "The Ring").Holed(0, 1, 16, 24, 5, 5).Player(0, -7).Enemy("Runner", -4, 6).Enemy("Runner", 4, 6).Enemy("Light", 0, 8),

        // 14: two grounds joined by two bridges, a shooter on the far one.
        L(14, "Two Bridges").Slab(0, -7, 15, 8).Slab(0, 8, 15, 9).Slab(-4, 0.25f, 5, 6.5f).Slab(4, 0.25f, 5, 6.5f)
            .Player(-4, -7).Enemy("Shooter", -4, 8.5f).Enemy("Runner", 4, 7),

        // 15: a lane that opens into a court, bombs across the way to the divider.
        L(15, "Bomb Lane").Slab(0, -7, 12, 12).Slab(0, 6, 15, 14).Player(0, -8)
            .Enemy("Divider", 0, 7).Enemy("Light", -3, 5).Bomb(-2, -1).Bomb(2, -1).Bomb(0, 1.5f),

        // 16: a wide court with two balls.
        L(16, "Ball Court").Slab(0, 0, 17, 22).Player(0, -6).Enemy("Ball", -4, 4).Enemy("Ball", 4, 4).Enemy("Runner", 0, 6),

        // 17: a cross of ground: a runner at the head, a divider and a light on the arms.
        L(17, "The Cross").Slab(0, 0, 7, 26).Slab(0, 2, 17, 7).Player(0, -8)
            .Enemy("Runner", 0, 8).Enemy("Divider", -5, 2).Enemy("Light", 5, 2),

        // 18: stepping stones between two grounds.
        L(18, "Stepping Stones").Slab(0, -7, 15, 8).Slab(-4, 0.5f, 6, 7).Slab(4, 0.5f, 6, 7).Slab(0, 8.5f, 15, 9)
            .Player(0, -7).Enemy("Shooter", -4, 8.5f).Enemy("Shooter", 4, 8.5f).Enemy("Light", 0, 8).Enemy("Runner", -4, 0.5f),

        // 19: two holes in a row, a heavy and a runner beside them.
        L(19, "Potholes").Holed(0, -5, 16, 13, 2.5f, 2.5f).Holed(0, 7.5f, 16, 12, 3.5f, 2.5f).Player(-4, -8)
            .Enemy("Heavy", -5, 10).Enemy("Runner", 5, 4),

        // 20: the player in the middle of a cut square, a ring of bombs between it and the enemies.
        L(20, "Minefield").Slab(0, 0, 17, 13).Slab(0, 0, 13, 17).Player(0, 0)
            .Enemy("Divider", 0, 4.5f).Enemy("Light", -4.5f, 0).Enemy("Light", 4.5f, 0).Enemy("Runner", 0, -4.5f)
            .Bomb(0, 2.3f).Bomb(-2.3f, 0).Bomb(2.3f, 0).Bomb(0, -2.3f),

        // 21: a diamond, turned 45 degrees, off a square start.
        L(21, "Diamond").Slab(0, -9, 9, 7).Slab(0, 3, 12, 12, 45).Player(0, -9)
            .Enemy("Heavy", 0, 5).Enemy("Shooter", -3, 3).Enemy("Ball", 3, 3).Enemy("Light", -1.5f, 1),

        // 22: a ring of islands around open water.
        L(22, "Islands").Slab(0, -8, 15, 8).Slab(-5, 1.5f, 7, 11).Slab(5, 1.5f, 7, 11).Slab(0, 10.5f, 15, 7)
            .Player(0, -8).Enemy("Divider", -5, 2).Enemy("Divider", 5, 2).Enemy("Shooter", 0, 10.5f),

        // 23: a zigzag of turned slabs with bombs at the bends.
        L(23, "Zigzag").Slab(-2, -5, 11, 13, 20).Slab(2, 6.5f, 11, 13, -20).Player(-2.5f, -8.5f)
            .Enemy("Runner", -1.5f, -2.5f).Enemy("Runner", 3, 4).Enemy("Heavy", 2.5f, 9).Bomb(-3, -4).Bomb(1.5f, 2.5f),

        // 24: three shooters behind a screen of lights.
        L(24, "Firing Line").Slab(0, 0, 17, 22).Player(0, -7)
            .Enemy("Shooter", -5, 6).Enemy("Shooter", 0, 7).Enemy("Shooter", 5, 6).Enemy("Light", -2.5f, 2).Enemy("Light", 2.5f, 2).Enemy("Runner", 0, 4)
            .Bomb(-2.5f, -3).Bomb(2.5f, -3),

        // 25: a long gap between two grounds, heavies across it.
        L(25, "The Chasm").Slab(0, -6, 16, 11).Slab(0, 9, 16, 12).Player(0, -7)
            .Enemy("Heavy", -4, 7.5f).Enemy("Heavy", 4, 7.5f).Enemy("Divider", -3, 6.5f),

        // 26: a start ledge and a far ground with a hole, shooters beyond it.
        L(26, "Ledge").Slab(0, -8, 12, 8).Holed(0, 5, 16, 18, 4, 4).Player(0, -8)
            .Enemy("Heavy", 4.5f, 8.5f).Enemy("Shooter", -4.5f, 10).Enemy("Runner", -4.5f, 1).Enemy("Runner", 4.5f, 1),

        // 27: a narrow lane with side pockets.
        L(27, "Narrow Lane").Slab(0, 0, 8, 28).Slab(-6, 3, 5, 8).Slab(6, 3, 5, 8).Player(0, -9)
            .Enemy("Divider", -5.5f, 3).Enemy("Divider", 5.5f, 3).Enemy("Light", 0, 5).Enemy("Light", 0, 9).Enemy("Ball", 0, 1).Enemy("Shooter", 0, 10),

        // 28: a fortress: a holed keep with shooters on its far corners, bombs at its gate.
        L(28, "Fortress").Slab(0, -9, 10, 8).Holed(0, 4, 17, 18, 4, 4).Player(-1.5f, -9.5f)
            .Enemy("Heavy", -3.5f, 9.5f).Enemy("Shooter", -5, 9.5f).Enemy("Shooter", 5, 9.5f).Enemy("Runner", -5, 0)
            .Enemy("Runner", 5, 0).Bomb(-4.5f, -2).Bomb(4.5f, -2),

        // 29: the gauntlet: everything that runs, on ground with a hole.
        L(29, "Gauntlet").Holed(0, 1, 17, 28, 4, 3).Player(0, -9)
            .Enemy("Runner", -5, 4).Enemy("Runner", 5, 4).Enemy("Runner", -2, 9).Enemy("Light", 3, 7)
            .Enemy("Shooter", -4.5f, 10).Enemy("Shooter", 4.5f, 10).Bomb(-4.5f, -4),

        // 30: a diamond between islands, one of everything twice.
        L(30, "Halfway").Slab(0, -9, 10, 7).Slab(0, 3, 13.5f, 13.5f, 45).Slab(-6, 9.5f, 6, 6).Slab(6, 9.5f, 6, 6)
            .Player(0, -9).Enemy("Heavy", -2, 4.5f).Enemy("Heavy", 2, 4.5f).Enemy("Divider", -2.5f, 1.5f)
            .Enemy("Shooter", -6, 9.5f).Enemy("Shooter", 6, 9.5f).Enemy("Ball", 0, 7).Bomb(-2, 6.5f).Bomb(2, 6.5f),

        // 31: twin isles and a thin bridge; the fight comes across it.
        L(31, "Twin Isles").Slab(-4.5f, 0, 8, 20).Slab(4.5f, 0, 8, 20).Slab(0, 0, 3, 4).Player(-4.5f, -5)
            .Enemy("Runner", 4, 3).Enemy("Light", 4.5f, -4).Enemy("Shooter", 5, 6),

        // 32: the player starts at the far end; the enemies come up from the near side.
        L(32, "Backwards").Holed(0, 0, 16, 26, 4, 6).Player(0, 9)
            .Enemy("Runner", -4, -6).Enemy("Runner", 4, -6).Enemy("Heavy", 0, -8),

        // 33: a heavy in a ring of bombs, shooters in the corners.
        L(33, "Powder Keg").Slab(0, 1, 16, 22).Slab(0, -12.5f, 9, 7).Player(0, -12)
            .Enemy("Heavy", 0, 2).Enemy("Shooter", -4, 7).Enemy("Shooter", 4, 7)
            .Bomb(0, -1).Bomb(-2.5f, 1.5f).Bomb(2.5f, 1.5f).Bomb(0, 4.5f),

        // 34: three turned lanes, a zigzag up the screen.
        L(34, "Switchback").Slab(-2, -8.5f, 12, 8, 12).Slab(1.5f, 0, 12, 8, -12).Slab(-1.5f, 8.5f, 12, 8, 12).Player(-3.5f, -9)
            .Enemy("Light", 2, 0).Enemy("Runner", -3, 8).Enemy("Divider", 2.5f, 9),

        // 35: a wide hole in the middle of a donut; dividers on the far side.
        L(35, "Donut").Holed(0, 0, 17, 24, 4, 6).Player(0, -8)
            .Enemy("Divider", -4.5f, 6).Enemy("Divider", 4.5f, 6).Enemy("Light", -5.25f, 0).Enemy("Light", 5.25f, 0),

        // 36: heavies behind a row of bombs: draw them onto the bombs.
        L(36, "Tripwire").Slab(0, -5, 15, 15).Slab(0, 8, 12, 11).Player(0, -8)
            .Enemy("Heavy", -3, 7).Enemy("Heavy", 3, 7).Enemy("Runner", 0, 9.5f)
            .Bomb(-3, 0.5f).Bomb(0, 1.5f).Bomb(3, 0.5f),

        // 37: the player at the left edge, the enemies strung along the right.
        L(37, "Sidelong").Slab(1.5f, 0, 15, 18).Slab(-8, 0, 5, 7).Player(-8, 0)
            .Enemy("Runner", 4, -5).Enemy("Runner", 4.5f, 0).Enemy("Shooter", 4, 5).Enemy("Light", 1, 6),

        // 38: a bridge between two courts, balls rolling on both.
        L(38, "Ball Bridge").Slab(0, -8, 15, 11).Slab(0, 7, 15, 9).Slab(0, 0, 7, 5).Player(0, -10)
            .Enemy("Ball", -3.5f, -6).Enemy("Ball", 3.5f, 6).Enemy("Ball", -3.5f, 8).Enemy("Runner", 3.5f, -6),

        // 39: three islands in a triangle, shooters on the upper two.
        L(39, "Triangle").Slab(0, -8, 14, 8).Slab(-4.5f, 6, 8, 10).Slab(4.5f, 6, 8, 10).Slab(0, -1.5f, 10, 6)
            .Player(0, -8.5f).Enemy("Shooter", -4.5f, 7).Enemy("Shooter", 4.5f, 7).Enemy("Divider", 0, -1.5f).Enemy("Light", -4, 3),

        // 40: a crescent of three turned slabs around open water.
        L(40, "Crescent").Slab(-5.5f, -1, 7, 14, 15).Slab(0, 8, 17, 7).Slab(5.5f, -1, 7, 14, -15).Player(-5.5f, -4)
            .Enemy("Heavy", 0, 8.5f).Enemy("Runner", 5.5f, -4).Enemy("Divider", 4.5f, 2).Enemy("Shooter", -4.5f, 8.5f),

        // 41: four squares with gaps between them.
        L(41, "Checkerboard").Slab(-4, -4.5f, 7.5f, 8.5f).Slab(4, -4.5f, 7.5f, 8.5f).Slab(-4, 5, 7.5f, 8.5f).Slab(4, 5, 7.5f, 8.5f).Slab(0, 0.25f, 4, 4)
            .Player(-4, -6).Enemy("Runner", 4, -3.5f).Enemy("Light", -4, 5.5f).Enemy("Heavy", 4, 5.5f).Enemy("Shooter", 4.5f, 7),

        // 42: a keep with bombs at its gate and shooters on the walls.
        L(42, "Gatehouse").Holed(0, 5, 17, 18, 4, 4).Slab(0, -7, 12, 8).Player(0, -7.5f)
            .Enemy("Shooter", -5, 9.5f).Enemy("Shooter", 5, 9.5f).Enemy("Heavy", 0, 10.5f).Enemy("Runner", -5.5f, 1).Enemy("Runner", 5.5f, 1)
            .Bomb(-2.5f, -3.5f).Bomb(2.5f, -3.5f).Bomb(0, -2.5f),

        // 43: one long diagonal off a start pad, everything strung up it.
        L(43, "Diagonal").Slab(0, 1, 9, 26, 20).Slab(-4.5f, -10.5f, 7, 6).Player(-4.5f, -10)
            .Enemy("Runner", -1, -3).Enemy("Light", 0.7f, 2).Enemy("Divider", 2, 5.5f).Enemy("Ball", 3, 9),

        // 44: the player in the middle of a wide ground, enemies on every side and bombs between.
        L(44, "Surrounded").Slab(0, 0, 17, 22).Player(0, 0)
            .Enemy("Runner", -4.5f, 5).Enemy("Runner", 4.5f, 5).Enemy("Heavy", 0, -6).Enemy("Light", -4.5f, -4.5f).Enemy("Light", 4.5f, -4.5f)
            .Bomb(-2.3f, 2.5f).Bomb(2.3f, 2.5f).Bomb(0, -3),

        // 45: shooters on side balconies, runners in the middle.
        L(45, "Gallery").Slab(0, 0, 12, 26).Slab(-7.5f, 2, 4, 8).Slab(7.5f, 2, 4, 8).Player(0, -9)
            .Enemy("Shooter", -7.5f, 2).Enemy("Shooter", 7.5f, 2).Enemy("Runner", -2, 4).Enemy("Runner", 2, 4).Enemy("Heavy", 0, 7),

        // 46: the player on an island in the middle of a ring.
        L(46, "Moat").Holed(0, 0, 17, 24, 9, 11).Slab(0, 0, 6, 7).Slab(0, 4.5f, 3, 3).Slab(0, -4.5f, 3, 3).Player(0, 0)
            .Enemy("Divider", 0, 8.75f).Enemy("Runner", -5, -8.75f).Enemy("Runner", 5, 8.75f).Enemy("Shooter", 0, -8.75f),

        // 47: a field of bombs in front of three dividers.
        L(47, "Bomb Field").Slab(0, 2, 16, 22).Slab(0, -11.5f, 8, 6).Player(0, -11)
            .Enemy("Divider", -4, 7).Enemy("Divider", 4, 7).Enemy("Divider", 0, 8.5f)
            .Bomb(-3, 0).Bomb(0, -1).Bomb(3, 0).Bomb(-1.5f, 3).Bomb(1.5f, 3),

        // 48: two grounds, two wide bridges, heavies holding them.
        L(48, "Bridgeheads").Slab(0, -7, 16, 10).Slab(0, 9.5f, 16, 11).Slab(-4.5f, 1, 5, 6).Slab(4.5f, 1, 5, 6)
            .Player(0, -8).Enemy("Heavy", -4.5f, 6.5f).Enemy("Heavy", 4.5f, 6.5f).Enemy("Shooter", 0, 10.5f).Enemy("Light", 0, 8),

        // 49: a holed ground off a start, towers with shooters, bombs beside the heavy.
        L(49, "Everything").Slab(0, -9, 10, 7).Holed(0, 3, 17, 18, 4, 3).Slab(-6, 13.5f, 5, 4).Slab(6, 13.5f, 5, 4).Player(0, -9)
            .Enemy("Heavy", 0, 8).Enemy("Divider", -5, 3).Enemy("Ball", 5, 3).Enemy("Shooter", -6, 11).Enemy("Shooter", 6, 11)
            .Bomb(-3, 6.5f).Bomb(3, 6.5f),

        // 50: the finale: a great holed arena with seven enemies and a start ledge.
        L(50, "Last Stand").Holed(0, 2, 17, 20, 4, 4).Slab(0, -10.5f, 11, 6).Player(0, -10.5f)
            .Enemy("Heavy", -4.5f, 7).Enemy("Heavy", 4.5f, 7).Enemy("Divider", 0, 8.5f).Enemy("Shooter", -5, 2).Enemy("Shooter", 5, 2)
            .Enemy("Runner", -4, -3).Enemy("Runner", 4, -3).Bomb(0, -5),
    ];
}
