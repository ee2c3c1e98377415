using Rushline.Engine;
using Rushline.Engine.Logging;

namespace Rushline.Studio.Ads.Sdk;

/// <summary>
/// The desktop stand-in for the mediation SDK: initialisation completes at the start of the next
/// frame, no ad is ever shown so no revenue is paid, and the debugger is a log line.
/// </summary>
public sealed class DesktopMediationSdk : IMediationSdk
{
    public const string DebuggerMessage = "メディエーションデバッガーを開きます（デスクトップ版には画面がありません）";

    private readonly Scene scene;
    private readonly Action completeInitialization;
    private bool initializing;

    public DesktopMediationSdk(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.scene = scene;
        completeInitialization = CompleteInitialization;
    }

    public event Action<MediationConfiguration>? Initialized;

#pragma warning disable CS0067 // No ad is shown on the desktop, so no revenue is ever paid.
    public event Action<string, AdInfo>? InterstitialRevenuePaid;

    public event Action<string, AdInfo>? RewardedRevenuePaid;

    public event Action<string, AdInfo>? BannerRevenuePaid;
#pragma warning restore CS0067

    /// <summary>A non-empty key has been set (the key itself is not kept).</summary>
    public bool HasSdkKey { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Times the debugger was asked for.</summary>
    public int DebuggerShowCount { get; private set; }

    public void SetSdkKey(string sdkKey) => HasSdkKey = !string.IsNullOrEmpty(sdkKey);

    public void InitializeSdk()
    {
        if (IsInitialized || initializing || scene.IsDisposed)
        {
            return;
        }

        initializing = true;
        scene.FrameStart += completeInitialization;
    }

    public void ShowMediationDebugger()
    {
        DebuggerShowCount++;
        Log.Info(DebuggerMessage);
    }

    private void CompleteInitialization()
    {
        scene.FrameStart -= completeInitialization;
        initializing = false;
        IsInitialized = true;
        Initialized?.Invoke(new MediationConfiguration(IsTestMode: true));
    }
}
