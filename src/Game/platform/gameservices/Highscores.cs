using Quillmoor.Platform.Utils;

namespace Quillmoor.Platform.GameServices;

public sealed class HighscoreData
{
    public string id = string.Empty;
    public int score;
}

public sealed class HighscoresData
{
    public List<HighscoreData> highscores = [];
}

/// <summary>Named integer counters (completed levels, finished tasks, earned money, unlocked cars), saved on every change.</summary>
public sealed class Highscores : PersistentDataService<Highscores, HighscoresData>
{
    public const string DATA_PLAYERPREFS_KEY = "Quillmoor.Platform.GameServices.Highscores";

    public event Action<Highscore>? onHighscoreUpdated;

    public override string PrefsKey => DATA_PLAYERPREFS_KEY;

    /// <summary>Each local player has their own.</summary>
    public override bool IsPlayerRecord => true;

    /// <summary>A counter's value as handed to listeners.</summary>
    public readonly struct Highscore(string id, int score)
    {
        public readonly string id = id;
        public readonly int score = score;
    }

    public static int GetHighscore(string id) => Instance.Entry(id).score;

    /// <summary>The sum of the counters named; unused ids count 0 and are not created.</summary>
    public static int GetComboHighscore(IEnumerable<string> ids)
    {
        var wanted = new HashSet<string>(ids, StringComparer.Ordinal);
        var sum = Instance.Data.highscores.Where(h => wanted.Contains(h.id)).Sum(h => (long)h.score);
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>Stores the score when <paramref name="replace"/> is set or it beats the stored one.</summary>
    public static void Refresh(string id, int score, bool replace)
    {
        var entry = Instance.Entry(id);
        if (replace || entry.score < score)
        {
            entry.score = score;
            Instance.SaveAndAnnounce(entry);
        }
    }

    /// <summary>Adds a positive amount to the counter (stopping at the largest integer); anything else is ignored.</summary>
    public static void Increase(string id, int score)
    {
        if (score <= 0)
        {
            return;
        }

        var entry = Instance.Entry(id);
        entry.score = (int)Math.Min((long)entry.score + score, int.MaxValue);
        Instance.SaveAndAnnounce(entry);
    }

    public static void SubscribeForHighscoreUpdated(Action<Highscore> callback) => Instance.onHighscoreUpdated += callback;

    public static void UnsubscribeFromHighscoreUpdated(Action<Highscore> callback) => Instance.onHighscoreUpdated -= callback;

    /// <summary>The entry of an id, created with 0 (and saved) when it is new.</summary>
    private HighscoreData Entry(string id)
    {
        foreach (var h in Data.highscores)
        {
            if (h.id == id)
            {
                return h;
            }
        }

        var entry = new HighscoreData { id = id };
        Data.highscores.Add(entry);
        SaveDataToPrefs();
        return entry;
    }

    private void SaveAndAnnounce(HighscoreData entry)
    {
        SaveDataToPrefs();
        onHighscoreUpdated?.Invoke(new Highscore(entry.id, entry.score));
    }
}
