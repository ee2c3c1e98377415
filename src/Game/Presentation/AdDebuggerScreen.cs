using System.Globalization;
using System.Text;
using Rushline.Engine;
using Rushline.Engine.UI;
using Rushline.Studio.Ads;

namespace Rushline.Game.Presentation;

/// <summary>
/// The ads debugger the hidden tap sequence opens: whether each SDK started and why not, which keys
/// are set (masked), and the last reports sent with their times. The game holds still while it is
/// up; a tap anywhere or Escape closes it.
/// </summary>
public sealed class AdDebuggerScreen : Component
{
    private OndralAdWrapper? _ads;
    private Text? _body;
    private PauseMenu? _pause;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>The text on show.</summary>
    public string Content => _body?.Content ?? "";

    public void Configure(OndralAdWrapper ads, Text body, Button closeArea, PauseMenu pause)
    {
        _ads = ads;
        _body = body;
        _pause = pause;
        closeArea.OnClick.AddListener(Close);
        ads.DebuggerOpened += Open;
        SceneObject.SetActive(false);
    }

    public void Open()
    {
        if (_ads == null || _body == null)
        {
            return;
        }

        _body.Content = Describe(_ads);
        SceneObject.SetActive(true);
        Scene.Paused = true;
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        SceneObject.SetActive(false);
        Scene.Paused = _pause?.IsOpen == true;
    }

    public static string Describe(OndralAdWrapper ads)
    {
        var d = ads.Diagnostics;
        var keys = ads.Keys;
        var text = new StringBuilder();
        text.Append("Mediation SDK: ").Append(d.MediationStatus).Append('\n');
        text.Append("Attribution SDK: ").Append(d.AttributionStatus).Append("\n\n");
        text.Append("Keys\n");
        Key(text, "SDK key", keys?.MediationSdkKey);
        Key(text, "App token", keys?.AttributionAppToken);
        Key(text, "Interstitial unit", keys?.InterstitialAdUnitId);
        Key(text, "Rewarded unit", keys?.RewardedAdUnitId);
        Key(text, "Banner unit", keys?.BannerAdUnitId);
        Key(text, "Level end token", keys?.LevelEndEventToken);
        Key(text, "Engagement token", keys?.EngagementEventToken);
        Key(text, "Session token", keys?.SessionStartEventToken);
        Key(text, "Level loop token", keys?.LevelLoopEventToken);
        var recent = d.Recent;
        text.Append("\nReports sent, newest first (the last ").Append(AdDiagnostics.Capacity.ToString(CultureInfo.InvariantCulture)).Append(")\n");
        if (recent.Count == 0)
        {
            text.Append("  none yet\n");
        }

        for (int i = recent.Count - 1; i >= 0; i--)
        {
            var e = recent[i];
            text.Append("  ").Append(e.Time.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture))
                .Append("  ").Append(e.Kind).Append("  ").Append(e.Text).Append('\n');
        }

        return text.ToString();
    }

    private static void Key(StringBuilder text, string name, string? value) =>
        text.Append("  ").Append(name).Append(": ").Append(AdDiagnostics.Mask(value)).Append('\n');
}
