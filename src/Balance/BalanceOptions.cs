namespace Rushline.Balance;

/// <summary>What a balance report plays and where it goes.</summary>
public sealed record BalanceOptions
{
    /// <summary>Runs from level 1 in the run view, and attempts at each level in the level view.</summary>
    public int Runs { get; init; } = 200;

    /// <summary>Games played at once, one scene per thread; 0 means one per core.</summary>
    public int Threads { get; init; }

    /// <summary>Folder for the CSV and the chart.</summary>
    public string OutDir { get; init; } = "balance";

    /// <summary>Base seed: game i of a view always gets the same seed from it.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Table rows to report; 0 means the whole level table.</summary>
    public int Levels { get; init; }

    public int EffectiveThreads => Threads > 0 ? Threads : Environment.ProcessorCount;
}
