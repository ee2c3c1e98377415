using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Rushline.Engine.Logging;
using Rushline.Engine.Storage;

namespace Rushline.Studio.Ads.Sdk;

/// <summary>
/// The desktop stand-in for the attribution SDK. It keeps every call in <see cref="Records"/> and
/// appends one JSON line per call to <see cref="LogFileName"/> in its data folder. Tokens are
/// secrets: a line carries the event's name and a short hash of its token, never the token.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string LogFileName = "attribution.log";

    private static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly PersistentStorage? storage;
    private readonly List<AttributionRecord> records = [];
    private bool fileFailed;

    /// <param name="storage">Data folder of the log file; null keeps the records in memory only.</param>
    public DesktopAttributionSdk(PersistentStorage? storage)
    {
        this.storage = storage;
    }

    public IReadOnlyList<AttributionRecord> Records => records;

    /// <summary>The configuration of the last start, or null before it.</summary>
    public AttributionConfig? Config { get; private set; }

    /// <summary>The first eight hex digits of the token's SHA-256, enough to tell tokens apart in a log; null for no token.</summary>
    public static string? ShortHash(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(token), hash);
        return Convert.ToHexStringLower(hash[..4]);
    }

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        Add(new AttributionRecord(AttributionRecordKind.Start, null, config.AppToken, null, config.Environment));
    }

    public void TrackEvent(string eventToken, string eventName) =>
        Add(new AttributionRecord(AttributionRecordKind.Event, eventName, eventToken, null, null));

    public void TrackAdRevenue(AdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        Add(new AttributionRecord(AttributionRecordKind.AdRevenue, revenue.Source, null, revenue, null));
    }

    public void CheckForNewTrackingAuthorizationStatus() =>
        Add(new AttributionRecord(AttributionRecordKind.TrackingAuthorizationCheck, null, null, null, null));

    private void Add(AttributionRecord record)
    {
        records.Add(record);
        if (storage == null || fileFailed)
        {
            return;
        }

        try
        {
            var path = storage.GetFullPath(LogFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = Encoding.UTF8.GetBytes(Line(record) + "\n");

            // Shared so that several scenes (tests side by side) can append to one log.
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging is a convenience: one warning, then memory only.
            fileFailed = true;
            Log.Warning(LogFileName + " に書き込めません: " + e.Message);
        }
    }

    internal static string Line(AttributionRecord record)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, writerOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            switch (record.Kind)
            {
                case AttributionRecordKind.Start:
                    json.WriteString("kind", "start");
                    json.WriteString("environment", record.Environment == AttributionEnvironment.Production ? "production" : "sandbox");
                    WriteHash(json, "app_token", record.Token);
                    break;
                case AttributionRecordKind.Event:
                    json.WriteString("kind", "event");
                    json.WriteString("event", record.Name);
                    WriteHash(json, "token", record.Token);
                    break;
                case AttributionRecordKind.AdRevenue:
                    var revenue = record.Revenue!;
                    json.WriteString("kind", "ad_revenue");
                    json.WriteString("source", revenue.Source);
                    if (revenue.Revenue is double amount && double.IsFinite(amount))
                    {
                        json.WriteNumber("revenue", amount);
                    }
                    else
                    {
                        json.WriteNull("revenue");
                    }

                    json.WriteString("currency", revenue.Currency);
                    json.WriteString("network", revenue.Network);
                    json.WriteString("ad_unit", revenue.AdUnit);
                    json.WriteString("placement", revenue.Placement);
                    break;
                default:
                    json.WriteString("kind", "tracking_authorization_check");
                    break;
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteHash(Utf8JsonWriter json, string name, string? token)
    {
        var hash = ShortHash(token);
        if (hash == null)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, hash);
        }
    }
}
