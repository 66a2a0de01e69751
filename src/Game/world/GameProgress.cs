using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;

namespace MyGame;

/// <summary>The score of one attempt at a level: rides done, money earned, the current ride's stars and clock.</summary>
public sealed class GameProgress
{
    /// <summary>Money per star.</summary>
    public const int STAR_REWARD = 5;

    public int taskIndex;
    public int levelMoney;
    public bool success;
    public LevelCitizens? config;
    public float targetTime;
    public int payout;
    public bool isPlayOnActivated;
    public bool isGiftTaken;
    public int stars;

    /// <summary>Stars a ride shows: the HUD's row and the complete screen both have this many.</summary>
    public const int STAR_SLOTS = 5;

    /// <summary>Stars earned over the whole attempt, and the ride steps that could each have earned one.</summary>
    public int levelStars;
    public int levelSteps;

    /// <summary>Rides finished in this attempt, and the sum of their ratings (<see cref="RideRating"/>).</summary>
    public int ratedRides;
    public int ratedStars;
    public float time;
    public float lastTime;

    public GameProgress(LevelCitizens? config, float targetTime)
    {
        this.config = config;
        this.targetTime = targetTime;
    }

    public bool IsPlayOnAvailable => !isPlayOnActivated;

    public bool IsGiftTaken => isGiftTaken;

    private static float Now => Time.GameSeconds;

    /// <summary>Draws the next passenger and its phrases, and sets the ride's base reward.</summary>
    public CitizenData PrepareTask()
    {
        var item = config?.GetItem(string.Empty);
        if (item is null)
        {
            Log.Error("the level has no passengers to draw from");
            payout = 0;
            return new CitizenData(string.Empty, new System.Numerics.Vector2(5f, 5f), string.Empty, null, string.Empty, string.Empty, string.Empty);
        }

        payout = item.payout;
        var view = item.GetView((CitizenType)GameRandom.Range(0, 2))?.prefab;
        var dialogs = config!.DialogsRecord;
        var init = dialogs?.GetInitPhrase() ?? string.Empty;
        var finish = dialogs?.GetFinishPhrase() ?? string.Empty;
        var crash = dialogs?.GetCrashPhrase() ?? string.Empty;
        return new CitizenData(item.id, item.speedRange, item.prefab, view, init, finish, crash);
    }

    public void StartTask()
    {
        stars = 0;
        time = 0f;
        lastTime = Now;
    }

    /// <summary>Closes a task step: a star when it took at most the target time.</summary>
    public bool StepTask()
    {
        var now = Now;
        time += now - lastTime;
        lastTime = now;
        var earned = time <= targetTime;
        levelSteps++;
        if (earned)
        {
            stars++;
            levelStars++;
        }

        time = 0f;
        return earned;
    }

    /// <summary>Pays the ride: the passenger's payout plus 5 a star.</summary>
    public int FinishTask()
    {
        var reward = payout + (stars * STAR_REWARD);
        ratedRides++;
        ratedStars += RideRating(stars);
        taskIndex++;
        levelMoney += reward;
        return reward;
    }

    /// <summary>Stops the ride's clock (a crash) or starts it again from now (a play-on).</summary>
    public void PauseTask(bool pause)
    {
        if (pause)
        {
            time += Now - lastTime;
        }
        else
        {
            lastTime = Now;
        }
    }

    public void Complete() => success = true;

    /// <summary>
    /// A ride's rating: the stars it lit in the HUD's row, which holds <see cref="STAR_SLOTS"/> (a long ride can
    /// earn a step or two more, and the row stays full).
    /// </summary>
    public static int RideRating(int rideStars) => Math.Clamp(rideStars, 0, STAR_SLOTS);

    /// <summary>
    /// The attempt's rating out of <see cref="STAR_SLOTS"/>: its rides' ratings on average, a half rounded up, so
    /// that a level of rides the HUD rated full shows every star lit; all of them when it had no rides.
    /// </summary>
    public int Rating() =>
        ratedRides == 0 ? STAR_SLOTS : RideRating((int)MathF.Round(ratedStars / (float)ratedRides, MidpointRounding.AwayFromZero));

    public void PlayOn() => isPlayOnActivated = true;

    public void TakeGift() => isGiftTaken = true;
}
