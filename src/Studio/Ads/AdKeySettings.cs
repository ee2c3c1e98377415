using System.Text.Json;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Storage;

namespace Rushline.Studio.Ads;

/// <summary>
/// Deployment keys kept out of the source tree. Each key is looked up by its variable name, first in
/// the environment, then in the settings file <see cref="FileName"/> of the data folder (a JSON
/// object of variable name to string). A key found in neither is null.
/// </summary>
public sealed class AdKeySettings
{
    public const string FileName = "adkeys.json";

    // The variables are the product's ("RUSHLINE_MEDIATION_SDK_KEY" for the game).
    public static string MediationSdkKeyVariable => ProductName.Current.Variable("MEDIATION_SDK_KEY");
    public static string InterstitialAdUnitIdVariable => ProductName.Current.Variable("INTERSTITIAL_AD_UNIT_ID");
    public static string RewardedAdUnitIdVariable => ProductName.Current.Variable("REWARDED_AD_UNIT_ID");
    public static string BannerAdUnitIdVariable => ProductName.Current.Variable("BANNER_AD_UNIT_ID");
    public static string AttributionAppTokenVariable => ProductName.Current.Variable("ATTRIBUTION_APP_TOKEN");
    public static string LevelEndEventTokenVariable => ProductName.Current.Variable("EVENT_TOKEN_LEVEL_END");
    public static string EngagementEventTokenVariable => ProductName.Current.Variable("EVENT_TOKEN_ENGAGEMENT");
    public static string SessionStartEventTokenVariable => ProductName.Current.Variable("EVENT_TOKEN_SESSION_START");
    public static string LevelLoopEventTokenVariable => ProductName.Current.Variable("EVENT_TOKEN_LEVEL_LOOP");

    /// <summary>A settings file is a few hundred bytes; a larger one is not read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static HashSet<string> KnownVariables() => new(StringComparer.Ordinal)
    {
        MediationSdkKeyVariable, InterstitialAdUnitIdVariable, RewardedAdUnitIdVariable, BannerAdUnitIdVariable,
        AttributionAppTokenVariable, LevelEndEventTokenVariable, EngagementEventTokenVariable,
        SessionStartEventTokenVariable, LevelLoopEventTokenVariable,
    };

    private readonly Func<string, string?> environment;
    private readonly Dictionary<string, string> file;

    private AdKeySettings(Func<string, string?> environment, Dictionary<string, string> file)
    {
        this.environment = environment;
        this.file = file;
    }

    /// <summary>The process environment and the settings file in <see cref="OndralAdWrapper.Storage"/>.</summary>
    public static AdKeySettings Load() => Load(Environment.GetEnvironmentVariable, OndralAdWrapper.Storage);

    /// <summary>Keys from <paramref name="environment"/>, then from the settings file in <paramref name="storage"/> (none when null).</summary>
    public static AdKeySettings Load(Func<string, string?> environment, PersistentStorage? storage)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return new AdKeySettings(environment, storage == null ? [] : ReadFile(storage));
    }

    /// <summary>The value of <paramref name="variable"/>; an empty environment variable counts as unset.</summary>
    public string? Get(string variable)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value))
        {
            return value;
        }

        return file.TryGetValue(variable, out var fromFile) ? fromFile : null;
    }

    // The messages name the file and, for the known variables only, the key; never a value, and
    // never a name the file made up: a secret pasted in the wrong place is still a secret.
    private static Dictionary<string, string> ReadFile(PersistentStorage storage)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            switch (storage.TryReadAllBytes(FileName, MaxFileBytes, out var bytes, out _))
            {
                case ReadOutcome.Missing:
                    return values;
                case ReadOutcome.Unreadable:
                    Log.Warning(FileName + " を読めません。");
                    return values;
            }

            var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning(FileName + " は JSON オブジェクトではないため使いません。");
                return values;
            }

            var known = KnownVariables();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    values[property.Name] = property.Value.GetString()!;
                }
                else
                {
                    var name = known.Contains(property.Name) ? property.Name : "不明なキー";
                    Log.Warning(FileName + " の " + name + " が文字列ではないため使いません。");
                }
            }
        }
        catch (JsonException e)
        {
            Log.Warning(FileName + " を読めません（" + (e.LineNumber + 1) + " 行目）。");
            values.Clear();
        }
        catch (InvalidOperationException)
        {
            // An escape that makes no text (a lone surrogate): the exception's words would quote it.
            Log.Warning(FileName + " を読めません。");
            values.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(FileName + " を読めません: " + e.GetType().Name);
            values.Clear();
        }

        return values;
    }
}
