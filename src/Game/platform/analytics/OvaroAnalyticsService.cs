/*
 * Turns game events into JSON lines in a local file and sends nothing over a network itself. The
 * public event methods pass a fixed event name and their own parameters to Send, some by way of
 * Level, Item or Ad. Send gathers the parameters in one reused dictionary, Format renders that
 * dictionary and the user properties into one reused buffer, and Append checks disk space, rotates
 * the file if needed and writes the bytes. Because the dictionary and the buffer are shared by
 * successive events without a lock, calls on one instance must not overlap. User properties are
 * kept in memory and appear only in events sent after they are set.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Platform.Analytics;

/// <summary>The kinds of store and acquisition the analytics service tells apart.</summary>
public enum OvaroStoreType
{
    /// <summary>
    /// StoreName writes this as "soft", which is also its answer for any value other than Premium.
    /// </summary>
    Soft = 0,
    Premium = 1,
}

/// <summary>
/// Written by name in lower case, so renaming a member changes the logged data. Unknown that was
/// set is logged as "unknown", while a gender that was never set is left out.
/// </summary>
public enum OvaroGender
{
    Unknown = 0,
    Female = 1,
    Male = 2,
}

/// <summary>
/// The analytics service: standard events, custom events and user properties. Each event is appended as
/// one JSON line to "analytics.jsonl" in the data folder: its name, its parameters, the UTC time and the
/// session id, and the user properties when any are set. When the file would grow past 5 MB it is moved to
/// "analytics.1.jsonl" (replacing the older one) and a new file is started. A file that cannot be written
/// loses the event and is reported once as a warning; the game goes on. On a nearly full disk the events stop
/// (with one warning) while less than <see cref="FileLogSink.KeepFreeBytes"/> is free: that room is the saved game's.
/// </summary>
public sealed class OvaroAnalyticsService
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string ROTATED_FILE_NAME = "analytics.1.jsonl";
    /// <summary>
    /// 5 × 1024 × 1024 = 5,242,880 bytes. A file of exactly this size is still allowed; only an
    /// event that would take it beyond is preceded by a rotation.
    /// </summary>
    public const long MAX_FILE_BYTES = 5L * 1024 * 1024;

    private static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static OvaroAnalyticsService? shared;

    /// <summary>
    /// Parameters of the event being sent: filled by Send, read by Format. Keys are compared
    /// ordinally, so "Level" and "level" are two different parameters.
    /// </summary>
    private readonly Dictionary<string, object?> line = new(StringComparer.Ordinal);
    private readonly MemoryStream buffer = new();
    /// <summary>
    /// True from the first failed write until a write succeeds, so each unbroken run of failures
    /// gives one warning, and a later run warns again.
    /// </summary>
    private bool warned;
    /// <summary>
    /// The same idea for the low-space case: cleared as soon as an event passes the space check,
    /// even if the write after it fails.
    /// </summary>
    private bool lowSpaceWarned;
    /// <summary>
    /// Null means never set for this and the two fields below, and Format then leaves the property
    /// out.
    /// </summary>
    private int? userBirthYear;
    private OvaroGender? userGender;
    private string? userId;

    static OvaroAnalyticsService()
    {
        // Dropping the instance makes the next use of Shared build a new one, with a new session
        // id, no user properties, fresh warning flags and the data path read again.
        EngineReset.Register(static () => shared = null);
    }

    /// <summary>
    /// Touches no file: the folder is created at the first write, so a folder that cannot be used
    /// shows up there as a warning and not here as an exception.
    /// </summary>
    public OvaroAnalyticsService(string folder, long maxFileBytes = MAX_FILE_BYTES)
    {
        FilePath = Path.Combine(folder, FILE_NAME);
        RotatedFilePath = Path.Combine(folder, ROTATED_FILE_NAME);
        MaxFileBytes = maxFileBytes;
        FreeSpace = FreeSpaceOnDisk;
    }

    /// <summary>
    /// Asks the system afresh on each call. The path is made absolute first so that a relative
    /// folder still leads to a drive. Null stands for "cannot tell", which Append treats as
    /// permission to try the write.
    /// </summary>
    private long? FreeSpaceOnDisk()
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(FilePath))!).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The service of this run, writing into <see cref="Application.DataPath"/>.</summary>
    public static OvaroAnalyticsService Shared => shared ??= new OvaroAnalyticsService(Application.DataPath);

    public string FilePath { get; }

    public string RotatedFilePath { get; }

    public long MaxFileBytes { get; }

    /// <summary>
    /// Made once per instance, as 32 hexadecimal digits without hyphens, and written into each
    /// event so that the lines of one run can be grouped.
    /// </summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The free space on the file's disk, in bytes; null when it cannot be told (replaced in tests).</summary>
    internal Func<long?> FreeSpace { get; set; }

    // ----- standard events -----

    public void ScreenVisit(string screenName, IDictionary<string, object>? eventData) => Send("screen_visit", eventData, ("screen_name", screenName));

    public void CutsceneStart(string cutsceneName, IDictionary<string, object>? eventData) => Send("cutscene_start", eventData, ("cutscene_name", cutsceneName));

    public void CutsceneSkip(string cutsceneName, IDictionary<string, object>? eventData) => Send("cutscene_skip", eventData, ("cutscene_name", cutsceneName));

    public void FirstInteraction(string actionId, IDictionary<string, object>? eventData) => Send("first_interaction", eventData, ("action_id", actionId));

    public void TutorialStart(string tutorialId, IDictionary<string, object>? eventData) => Send("tutorial_start", eventData, ("tutorial_id", tutorialId));

    public void TutorialStep(int stepIndex, string tutorialId, IDictionary<string, object>? eventData) =>
        Send("tutorial_step", eventData, ("step_index", stepIndex), ("tutorial_id", tutorialId));

    public void TutorialComplete(string tutorialId, IDictionary<string, object>? eventData) => Send("tutorial_complete", eventData, ("tutorial_id", tutorialId));

    public void TutorialSkip(string tutorialId, IDictionary<string, object>? eventData) => Send("tutorial_skip", eventData, ("tutorial_id", tutorialId));

    public void PushNotificationClick(string messageId, IDictionary<string, object>? eventData) => Send("push_notification_click", eventData, ("message_id", messageId));

    /// <summary>
    /// Without parameters of its own, the event carries just the entries of eventData, or an empty
    /// "parameters" object when that is null.
    /// </summary>
    public void PushNotificationEnable(IDictionary<string, object>? eventData) => Send("push_notification_enable", eventData);

    public void ChatMessageSent(IDictionary<string, object>? eventData) => Send("chat_message_sent", eventData);

    public void AchievementStep(int stepIndex, string achievementId, IDictionary<string, object>? eventData) =>
        Send("achievement_step", eventData, ("step_index", stepIndex), ("achievement_id", achievementId));

    public void AchievementUnlocked(string achievementId, IDictionary<string, object>? eventData) => Send("achievement_unlocked", eventData, ("achievement_id", achievementId));

    public void UserSignup(string authorizationNetwork, IDictionary<string, object>? eventData) => Send("user_signup", eventData, ("authorization_network", authorizationNetwork));

    public void SocialShare(string shareType, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData) =>
        Send("social_share", eventData, ("share_type", shareType), ("social_network", socialNetwork), ("sender_id", senderId), ("recipient_id", recipientId));

    public void SocialShareAccept(string shareType, string socialNetwork, string senderId, string recipientId, IDictionary<string, object>? eventData) =>
        Send("social_share_accept", eventData, ("share_type", shareType), ("social_network", socialNetwork), ("sender_id", senderId), ("recipient_id", recipientId));

    public void GameStart(IDictionary<string, object>? eventData) => Send("game_start", eventData);

    /// <summary>
    /// This and the level events below share Level, so their parameter names stay the same and only
    /// the event name differs.
    /// </summary>
    public void GameOver(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Level("game_over", levelIndex, levelName, eventData);

    public void LevelStart(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Level("level_start", levelIndex, levelName, eventData);

    public void LevelComplete(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Level("level_complete", levelIndex, levelName, eventData);

    public void LevelFail(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Level("level_fail", levelIndex, levelName, eventData);

    public void LevelQuit(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Level("level_quit", levelIndex, levelName, eventData);

    public void LevelSkip(int levelIndex, string levelName, IDictionary<string, object>? eventData) => Level("level_skip", levelIndex, levelName, eventData);

    public void LevelUp(int newLevelIndex, string newLevelName, IDictionary<string, object>? eventData) => Level("level_up", newLevelIndex, newLevelName, eventData);

    public void StoreOpened(OvaroStoreType storeType, IDictionary<string, object>? eventData) => Send("store_opened", eventData, ("store_type", StoreName(storeType)));

    /// <summary>
    /// A null itemName is not dropped: the line then holds "item_name": null.
    /// </summary>
    public void StoreItemClick(OvaroStoreType storeType, string itemId, string? itemName, IDictionary<string, object>? eventData) =>
        Send("store_item_click", eventData, ("store_type", StoreName(storeType)), ("item_id", itemId), ("item_name", itemName));

    public void ItemAcquired(OvaroStoreType acquisitionType, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Item("item_acquired", acquisitionType, transactionContext, amount, itemId, itemType, level, transactionId, eventData);

    public void ItemSpent(OvaroStoreType acquisitionType, string transactionContext, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Item("item_spent", acquisitionType, transactionContext, amount, itemId, itemType, level, transactionId, eventData);

    public void AdOffer(bool rewarded, string network, string placementId, IDictionary<string, object>? eventData) => Ad("ad_offer", rewarded, network, placementId, eventData);

    public void AdStart(bool rewarded, string network, string placementId, IDictionary<string, object>? eventData) => Ad("ad_start", rewarded, network, placementId, eventData);

    public void AdComplete(bool rewarded, string network, string placementId, IDictionary<string, object>? eventData) => Ad("ad_complete", rewarded, network, placementId, eventData);

    public void AdSkip(bool rewarded, string network, string placementId, IDictionary<string, object>? eventData) => Ad("ad_skip", rewarded, network, placementId, eventData);

    public void PostAdAction(bool rewarded, string network, string placementId, IDictionary<string, object>? eventData) => Ad("post_ad_action", rewarded, network, placementId, eventData);

    /// <summary>
    /// The name is written as given, with no check against the standard event names. There are no
    /// own parameters, so no entry of eventData can be displaced.
    /// </summary>
    public void CustomEvent(string eventName, IDictionary<string, object>? eventData) => Send(eventName, eventData);

    // ----- user properties -----

    public void SetUserBirthYear(int birthYear) => userBirthYear = birthYear;

    public void SetUserGender(OvaroGender gender) => userGender = gender;

    /// <summary>
    /// Lasts for the life of the instance and replaces an earlier id; lines already written keep
    /// the id they had.
    /// </summary>
    public void SetUserId(string id) => userId = id;

    // ----- writing -----

    private void Level(string name, int index, string levelName, IDictionary<string, object>? eventData) =>
        Send(name, eventData, ("level_index", index), ("level_name", levelName));

    /// <summary>
    /// Shared by acquired and spent items, so both have the same seven parameters. A null
    /// transactionId is written as a JSON null.
    /// </summary>
    private void Item(string name, OvaroStoreType kind, string context, float amount, string itemId, string itemType, string level, string? transactionId, IDictionary<string, object>? eventData) =>
        Send(name, eventData, ("acquisition_type", StoreName(kind)), ("transaction_context", context), ("amount", amount), ("item_id", itemId),
            ("item_type", itemType), ("level", level), ("transaction_id", transactionId));

    private void Ad(string name, bool rewarded, string network, string placementId, IDictionary<string, object>? eventData) =>
        Send(name, eventData, ("rewarded", rewarded), ("network", network), ("placement_id", placementId));

    private static string StoreName(OvaroStoreType type) => type == OvaroStoreType.Premium ? "premium" : "soft";

    /// <summary>Writes one event: its own parameters first, then the entries of the event data they do not already name.</summary>
    private void Send(string name, IDictionary<string, object>? eventData, params (string Key, object? Value)[] own)
    {
        // The dictionary still holds the previous event's parameters; without this they would leak
        // into the new line.
        line.Clear();
        foreach (var (key, value) in own)
        {
            line[key] = value;
        }

        if (eventData is not null)
        {
            foreach (var (key, value) in eventData)
            {
                // TryAdd leaves an existing key alone, so the event's own values win.
                // LevelStart(3, "Cave", …) with event data level_index = 9 and mode = "hard" logs
                // level_index 3, level_name "Cave" and mode "hard".
                line.TryAdd(key, value);
            }
        }

        Append(Format(name));
    }

    /// <summary>
    /// Expects the parameters to be in the dictionary already. Returns the finished line as UTF-8
    /// bytes with its newline, so Append knows the exact size before it touches the file.
    /// </summary>
    private byte[] Format(string name)
    {
        // Empties the stream but keeps its allocated memory for the next event.
        buffer.SetLength(0);
        // The block's end matters: disposing the writer flushes its pending JSON into the buffer.
        // A newline added before that would land ahead of the text.
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("name", name);
            writer.WriteStartObject("parameters");
            foreach (var (key, value) in line)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }

            writer.WriteEndObject();
            // The invariant culture is needed because ":" in a format string stands for the
            // culture's own time separator. T and Z are quoted to be taken literally.
            writer.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("session", SessionId);
            // One property that is set is enough to open the object; each is then tested again, so
            // unset ones leave no null entries.
            if (userId is not null || userBirthYear is not null || userGender is not null)
            {
                writer.WriteStartObject("user");
                if (userId is not null)
                {
                    writer.WriteString("id", userId);
                }

                if (userBirthYear is { } year)
                {
                    writer.WriteNumber("birth_year", year);
                }

                if (userGender is { } gender)
                {
                    writer.WriteString("gender", gender.ToString().ToLowerInvariant());
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        // Ends the JSON line. ToArray then copies the bytes out, so reusing the buffer for the
        // next event cannot change them.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Only the number types listed here become JSON numbers. Others, such as a short 5 or a date,
    /// reach the IFormattable case and become invariant-culture strings ("5"). A collection is not
    /// expanded: the default case writes its ToString text.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            // The writer throws on NaN and infinity, which JSON cannot express. The guard lets
            // them fall through to IFormattable, so float.NaN is logged as the string "NaN".
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case Enum e: writer.WriteStringValue(e.ToString()); break;
            case IFormattable formattable: writer.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: writer.WriteStringValue(value.ToString()); break;
        }
    }

    private void Append(byte[] bytes)
    {
        // Judges the space left after the write: with 100 bytes above the reserve, a 100-byte
        // event is written and a 101-byte one is dropped. When the free space is unknown the
        // pattern does not match and the write is tried. The test runs for each event, so logging
        // resumes by itself once there is room.
        if (FreeSpace() is { } free && free - bytes.Length < FileLogSink.KeepFreeBytes)
        {
            if (!lowSpaceWarned)
            {
                lowSpaceWarned = true;
                Log.Warning("analytics events are not written while the disk has less than " + (FileLogSink.KeepFreeBytes / 1024) +
                            " KB free: that room is kept for the saved game");
            }

            return;
        }

        lowSpaceWarned = false;
        try
        {
            // Repeated for each event, so a folder removed during the run is made again; it does
            // nothing when the folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            // Exists is tested first because Length throws for a missing file. With a limit of
            // 1000 and 900 bytes in the file, 100 more still fit, while 101 cause a rotation. An
            // event larger than the whole limit is written all the same, and the length test keeps
            // an empty file from being rotated for it.
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxFileBytes)
            {
                File.Move(FilePath, RotatedFilePath, overwrite: true);
            }

            // Append mode creates the file when it is missing, as it is right after a rotation.
            // Opening and closing it for each event leaves no handle that would block the next
            // move, and the sharing mode lets others read during the write.
            using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                stream.Write(bytes);
            }

            warned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The event is dropped and not queued for another try. Exceptions of other kinds are
            // not caught here and reach the caller of the event method.
            if (!warned)
            {
                warned = true;
                Log.Warning("analytics events cannot be written to '" + FilePath + "': " + e.Message);
            }
        }
    }

    /// <summary>The lines written so far in this file (for tools and tests).</summary>
    public IReadOnlyList<string> ReadLines() =>
        File.Exists(FilePath) ? File.ReadAllLines(FilePath, Encoding.UTF8) : [];
}
