/*
 * Turns the embedded showcase JSON into an immutable record by way of Load and Parse. Shared runs
 * that path on first use and keeps the outcome, success or failure, in two static fields. Callers
 * must handle null from Shared, whereas Load and Parse let a ContentException through.
 */
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>The rewarded showcase's configuration, from showcase.json.</summary>
public sealed record ShowcaseSettings(
    string Placement,
    string PhoneGameId,
    string OtherGameId,
    float DurationSeconds,
    float SkipAfterSeconds,
    float ReadyAfterSceneStartSeconds,
    float CooldownSeconds,
    float MusicLevel)
{
    public const string FileName = "showcase.json";
    public const string ResourceName = "Vintoska.content.showcase.json";

    private static readonly string[] Fields =
        { "placement", "gameIds", "durationSeconds", "skipAfterSeconds", "readyAfterSceneStartSeconds", "cooldownSeconds", "musicLevel" };

    private static ShowcaseSettings? _shared;
    /// <summary>
    /// Remembers a ContentException, so later reads return null without parsing and logging again.
    /// </summary>
    private static bool _failed;

    /// <summary>The shipped settings, read once; a faulty file is logged and gives none, so the game runs without showcases.</summary>
    public static ShowcaseSettings? Shared
    {
        get
        {
            if (_shared != null || _failed) return _shared;
            // Other exception types pass through and leave _failed unset, so the next read tries
            // again.
            try { _shared = Load(); }
            catch (ContentException e)
            {
                _failed = true;
                Log.Write(e.Message + "; the game runs without showcases");
            }
            return _shared;
        }
    }

    public static ShowcaseSettings Load() => Parse(ContentFile.ReadEmbedded(ResourceName, FileName), FileName);

    public static ShowcaseSettings Parse(string json, string fileName) => ContentObject.Read(json, fileName, Fields, o =>
    {
        var ids = o.Object("gameIds", "ios", "other");
        // Read ahead of the rest because it is also the upper bound for skipAfterSeconds: a
        // duration of 30 makes that range 0 to 30.
        float duration = o.Number("durationSeconds", 5, 120);
        return new ShowcaseSettings(
            o.Text("placement"),
            ids.Text("ios"),
            ids.Text("other"),
            duration,
            o.Number("skipAfterSeconds", 0, duration),
            o.Number("readyAfterSceneStartSeconds", 0, 60),
            o.Number("cooldownSeconds", 0, 3600),
            o.Number("musicLevel", 0, 1));
    });

    /// <summary>The game identifier of the platform the game runs on.</summary>
    public string GameId => OperatingSystem.IsIOS() ? PhoneGameId : OtherGameId;
}
