/*
 * Supplies the doubles and drivers that the ad tests share. A test builds an AdRig from TestKeys
 * and, if it wants control over mediation, a ManualMediationSdk, then advances frames through Host
 * so that the wrapper starts up. Input goes in through Pointer or the manual SDK's events, and
 * results are read from the attribution records and the captured log. The rig must be disposed to
 * end the log capture and the scene.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Studio.Ads;
using Rushline.Studio.Ads.Sdk;

namespace Rushline.Studio.Tests.Ads;

/// <summary>A provider with the keys a test gives it (this assembly is not searched by discovery).</summary>
internal sealed class TestKeys : AdKeys
{
    /// <summary>
    /// A key the test does not set stays null, which the wrapper sees as not configured.
    /// </summary>
    public string? Mediation { get; init; }

    public string? AppToken { get; init; }

    public string? LevelEnd { get; init; }

    public string? Engagement { get; init; }

    public string? SessionStart { get; init; }

    public string? LevelLoop { get; init; }

    public override string? MediationSdkKey => Mediation;

    public override string? AttributionAppToken => AppToken;

    public override string? LevelEndEventToken => LevelEnd;

    public override string? EngagementEventToken => Engagement;

    public override string? SessionStartEventToken => SessionStart;

    public override string? LevelLoopEventToken => LevelLoop;
}

/// <summary>A mediation SDK that finishes initialising and pays revenue when the test says so.</summary>
internal sealed class ManualMediationSdk : IMediationSdk
{
    public event Action<MediationConfiguration>? Initialized;

    public event Action<string, AdInfo>? InterstitialRevenuePaid;

    public event Action<string, AdInfo>? RewardedRevenuePaid;

    public event Action<string, AdInfo>? BannerRevenuePaid;

    public string? SdkKey { get; private set; }

    public int InitializeCalls { get; private set; }

    public int DebuggerCalls { get; private set; }

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void InitializeSdk() => InitializeCalls++;

    public void ShowMediationDebugger() => DebuggerCalls++;

    /// <summary>
    /// Handlers run inside this call, so a test can assert on the result without running another
    /// frame.
    /// </summary>
    public void CompleteInitialization() => Initialized?.Invoke(new MediationConfiguration(false));

    public void Pay(string format, string adUnitId, AdInfo info)
    {
        // Any other text falls through to the banner event, so a misspelt format pays as a banner
        // instead of failing.
        var handler = format switch
        {
            "interstitial" => InterstitialRevenuePaid,
            "rewarded" => RewardedRevenuePaid,
            _ => BannerRevenuePaid,
        };
        // The handler is null when nobody has subscribed, and the payment is then dropped
        // silently.
        handler?.Invoke(adUnitId, info);
    }
}

/// <summary>Real pointer input: a tap is a press held for one frame and a release.</summary>
internal static class Pointer
{
    /// <summary>The centre of a keypad cell (7 8 9 on top, 1 2 3 at the bottom).</summary>
    public static Vector2 Cell(Scene scene, int digit)
    {
        // Rows count up from the bottom of the screen. Digit 7 gives column 0 and row 2, which on
        // a 540 by 960 screen is the point (90, 800).
        int column = (digit - 1) % 3;
        int row = (digit - 1) / 3;
        return new Vector2((column + 0.5f) * scene.Screen.Width / 3f, (row + 0.5f) * scene.Screen.Height / 3f);
    }

    public static void Tap(Scene scene, Vector2 position)
    {
        // Press and release each get their own frame; set within one frame, the press would be
        // overwritten before the scene could read it.
        scene.Pointer.SetPointer(position, true);
        scene.RunFrame(1f / 60f);
        scene.Pointer.SetPointer(position, false);
        scene.RunFrame(1f / 60f);
    }

    public static void TapDigits(Scene scene, string digits)
    {
        foreach (char d in digits)
        {
            // Expects the digits 1 to 9. A '0' would give column -1 and a tap left of the screen.
            Tap(scene, Cell(scene, d - '0'));
        }
    }
}

/// <summary>A scene with only the ad wrapper, its attribution calls kept in memory and the log captured.</summary>
internal sealed class AdRig : IDisposable
{
    public AdRig(AdKeys keys, IMediationSdk? mediation = null)
    {
        // The scene has to exist before the wrapper's object, which is created without being told
        // which scene it belongs to.
        Scene = new Scene();
        Log = Engine.Logging.Log.Capture();
        Host = new HeadlessHost(Scene);
        Attribution = new DesktopAttributionSdk(null);
        Wrapper = new SceneObject("Ads").AddComponent<OndralAdWrapper>();
        // Keys and SDKs are assigned before the first frame because the wrapper reads them when it
        // starts up there. A null mediation SDK leaves the wrapper to use the desktop one.
        Wrapper.Keys = keys;
        Wrapper.MediationSdk = mediation;
        Wrapper.AttributionSdk = Attribution;
    }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public DesktopAttributionSdk Attribution { get; }

    public OndralAdWrapper Wrapper { get; }

    public List<string?> EventNames() =>
        Attribution.Records.Where(r => r.Kind == AttributionRecordKind.Event).Select(r => r.Name).ToList();

    public void Dispose()
    {
        Log.Dispose();
        Scene.Dispose();
    }
}
