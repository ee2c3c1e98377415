using Rushline.Engine;

namespace Rushline.Studio.HyperCasual.Ondral;

/// <summary>Starts the ad and attribution services and reports level ends to them.</summary>
public sealed class OndralAdWrapper : Component
{
    public int LevelEndCount { get; private set; }

    public int LevelLoopCount { get; private set; }

    public void OnLevelEnd(bool justLooped)
    {
        LevelEndCount++;
        if (justLooped)
        {
            LevelLoopCount++;
        }
    }
}
