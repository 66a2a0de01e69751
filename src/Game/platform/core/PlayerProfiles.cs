using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.GameServices;

namespace Quillmoor.Platform.Utils;

/// <summary>One local player's progress: their name and the slot their records are kept under.</summary>
public sealed class PlayerProfileData
{
    public string name = string.Empty;
    public int slot;
}

/// <summary>The players of this computer who have a progress of their own, and whose progress is played.</summary>
public sealed class PlayerProfilesData
{
    /// <summary>The player whose progress is played; empty for the computer's first progress (slot 0).</summary>
    public string active = string.Empty;
    public List<PlayerProfileData> profiles = [];
}

/// <summary>
/// Local players as profiles. Each player's progress (wallet, cars, levels, highscores, achievements, gift,
/// rate-me and ads counters: the records whose service says <c>IsPlayerRecord</c>) is kept under keys of their
/// own slot; the computer's settings (sound, music, language, display, reminders, ...) are shared.
/// Slot 0 is the keys as they always were: the progress of a player who never signs in, and of the first
/// player who does (a save made before profiles existed is that player's without anything being moved).
/// Every other player gets the next free slot, whose keys are the same keys after
/// "<see cref="KEY_PREFIX"/>{slot}.". Switching the player drops the records in memory (they are read again
/// from the new player's keys on first need) and announces the change, so that what shows them follows.
/// </summary>
public sealed class PlayerProfiles : PersistentDataService<PlayerProfiles, PlayerProfilesData>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.Profiles";
    public const string KEY_PREFIX = "Quillmoor.Profiles.";

    /// <summary>How every player record drops what it holds; filled once per record type, never cleared.</summary>
    private static readonly List<Action> playerRecordDrops = [];

    private static event Action? onProfileChanged;

    static PlayerProfiles()
    {
        EngineReset.Register(static () => onProfileChanged = null);
    }

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>The slot whose records are played now.</summary>
    public static int ActiveSlot => SlotOf(Instance.Data.active) ?? 0;

    /// <summary>The player whose progress is played; empty when nobody signed in (slot 0).</summary>
    public static string ActiveName => Instance.Data.active;

    /// <summary>The players with a progress, in slot order.</summary>
    public static IReadOnlyList<PlayerProfileData> Profiles => [.. Instance.Data.profiles.OrderBy(p => p.slot)];

    /// <summary>The key a player record lives under in the active slot.</summary>
    public static string Key(string key) => KeyIn(ActiveSlot, key);

    /// <summary>The key a player record lives under in the given slot.</summary>
    public static string KeyIn(int slot, string key) => slot <= 0 ? key : KEY_PREFIX + slot.ToString(CultureInfo.InvariantCulture) + "." + key;

    /// <summary>The slot of a player's progress, or none when they have none yet.</summary>
    public static int? SlotOf(string? name)
    {
        var clean = PlayerNames.Normalize(name);
        return clean.Length == 0 ? null : Instance.Data.profiles.Find(p => PlayerNames.Comparer.Equals(p.name, clean))?.slot;
    }

    public static void SubscribeForProfileChanged(Action handler) => onProfileChanged += handler;

    public static void UnsubscribeFromProfileChanged(Action handler) => onProfileChanged -= handler;

    /// <summary>Registers how a player record drops its data when the player changes (done once by each record type).</summary>
    public static void RegisterPlayerRecord(Action drop)
    {
        lock (playerRecordDrops)
        {
            playerRecordDrops.Add(drop);
        }
    }

    /// <summary>
    /// Plays the named player's progress (none: the computer's first, slot 0). A player new to profiles gets
    /// slot 0 while nobody has it, else the next free slot. When the slot played changes, every player record
    /// is read again from it and the change is announced; true then.
    /// </summary>
    public static bool Activate(string? playerName)
    {
        var service = Instance;
        var data = service.Data;
        var clean = PlayerNames.Normalize(playerName);
        var before = ActiveSlot;
        if (clean.Length == 0)
        {
            if (data.active.Length == 0)
            {
                return false;
            }

            data.active = string.Empty;
        }
        else
        {
            var profile = data.profiles.Find(p => PlayerNames.Comparer.Equals(p.name, clean)) ?? Assign(data, clean, NextSlot(data));
            if (string.Equals(data.active, profile.name, StringComparison.Ordinal))
            {
                return false;
            }

            data.active = profile.name;
        }

        service.SaveDataToPrefs();
        var after = ActiveSlot;
        if (after == before)
        {
            return false;
        }

        Log.Info("the progress played is now " + (data.active.Length == 0 ? "the computer's first" : "'" + data.active + "'s") + " (slot " + after.ToString(CultureInfo.InvariantCulture) + ")");
        DropPlayerRecords();
        onProfileChanged?.Invoke();
        return true;
    }

    /// <summary>Gives a player the given slot (an upgrade step's choice); nothing when the player has one already or the slot is taken.</summary>
    public static bool Give(string playerName, int slot)
    {
        var data = Instance.Data;
        var clean = PlayerNames.Normalize(playerName);
        if (clean.Length == 0 || slot < 0 || SlotOf(clean) is not null || data.profiles.Exists(p => p.slot == slot))
        {
            return false;
        }

        Assign(data, clean, slot);
        Instance.SaveDataToPrefs();
        return true;
    }

    /// <summary>The slot a player new to profiles gets: 0 while nobody has it, else one past the highest.</summary>
    public static int NextFreeSlot => NextSlot(Instance.Data);

    private static int NextSlot(PlayerProfilesData data) =>
        !data.profiles.Exists(p => p.slot == 0) ? 0 : data.profiles.Max(p => p.slot) + 1;

    private static PlayerProfileData Assign(PlayerProfilesData data, string name, int slot)
    {
        var profile = new PlayerProfileData { name = name, slot = slot };
        data.profiles.Add(profile);
        return profile;
    }

    private static void DropPlayerRecords()
    {
        Action[] drops;
        lock (playerRecordDrops)
        {
            drops = [.. playerRecordDrops];
        }

        foreach (var drop in drops)
        {
            drop();
        }
    }

    /// <summary>Names are cleaned, kept once; slots are kept once and never negative; the active player is one of them.</summary>
    protected override void Mend(PlayerProfilesData record, List<string> problems)
    {
        var kept = new List<PlayerProfileData>(record.profiles.Count);
        foreach (var profile in record.profiles)
        {
            var name = PlayerNames.Normalize(profile.name);
            if (name.Length == 0 || profile.slot < 0 || kept.Exists(k => PlayerNames.Comparer.Equals(k.name, name) || k.slot == profile.slot))
            {
                problems.Add("the profile '" + profile.name + "' in slot " + profile.slot.ToString(CultureInfo.InvariantCulture) + " is dropped (no name, a bad slot, or listed twice)");
                continue;
            }

            kept.Add(new PlayerProfileData { name = name, slot = profile.slot });
        }

        record.profiles = kept;
        var active = PlayerNames.Normalize(record.active);
        var owner = active.Length == 0 ? null : kept.Find(k => PlayerNames.Comparer.Equals(k.name, active));
        if (active.Length > 0 && owner is null)
        {
            problems.Add("the active player '" + record.active + "' has no profile; the computer's first progress is played");
        }

        record.active = owner?.name ?? string.Empty;
    }
}
