namespace PocketClinic.Game;

/// <summary>One department's progress. Field order is the save file's member order.</summary>
[Serializable]
public class GameModeData
{
    public string name = "";
    public bool isUnlocked;
    // a level list always has its first level open
    public int levelsUnlocked = 1;
    public int videosWatched;

    public GameModeData Clone() => new()
    {
        name = name,
        isUnlocked = isUnlocked,
        levelsUnlocked = levelsUnlocked,
        videosWatched = videosWatched,
    };
}

/// <summary>The player's whole persistent record, written to SaveData.json. Field order is the file's member order.</summary>
[Serializable]
public class SaveData
{
    public List<GameModeData> gameMode_Data = new();
    public int freeGiftCount;
    public int totalCoins;
    public int DR_RewardCollected;
    public int TodayRewardCollectd;
    public string DR_LastClaimTime = "";
    public bool FirstTimeOpen;

    /// <summary>Number of departments; the record holds one entry for each, in <see cref="GameModes"/> order.</summary>
    public const int DepartmentCount = 6;

    /// <summary>The daily reward cycle has seven days, 0 to 6.</summary>
    public const int LastRewardDay = 6;

    /// <summary>Far above any level, video or gift count; an increment never wraps.</summary>
    public const int MaxCount = 1_000_000;

    /// <summary>
    /// Adds (or, when negative, takes) coins without ever wrapping: the balance stays in
    /// [0, int.MaxValue]. Every change of the balance goes through here.
    /// </summary>
    public void AddCoins(long amount)
    {
        // beyond the balance's own range the sum cannot wrap a long either
        long sum = (long)totalCoins + Math.Clamp(amount, -(long)uint.MaxValue, uint.MaxValue);
        totalCoins = (int)Math.Clamp(sum, 0L, int.MaxValue);
    }

    /// <summary>
    /// Brings every member back to what it can mean (a loaded file may hold anything); each value
    /// changed is described in <paramref name="notes"/>.
    /// </summary>
    public void ClampToMeaning(ICollection<string> notes)
    {
        freeGiftCount = Clamp(nameof(freeGiftCount), freeGiftCount, 0, MaxCount, notes);
        totalCoins = Clamp(nameof(totalCoins), totalCoins, 0, int.MaxValue, notes);
        DR_RewardCollected = Clamp(nameof(DR_RewardCollected), DR_RewardCollected, 0, LastRewardDay, notes);
        TodayRewardCollectd = Clamp(nameof(TodayRewardCollectd), TodayRewardCollectd, 0, 1, notes);
        DR_LastClaimTime ??= "";
        if (gameMode_Data == null) return;
        for (int i = 0; i < gameMode_Data.Count; i++)
        {
            var d = gameMode_Data[i];
            if (d == null) continue;
            d.name ??= "";
            d.levelsUnlocked = Clamp($"{d.name}.levelsUnlocked", d.levelsUnlocked, 1, MaxCount, notes);
            d.videosWatched = Clamp($"{d.name}.videosWatched", d.videosWatched, 0, MaxCount, notes);
        }
    }

    static int Clamp(string what, int value, int min, int max, ICollection<string> notes)
    {
        if (value >= min && value <= max) return value;
        int clamped = value < min ? min : max;
        notes.Add($"{what} {value} -> {clamped}");
        return clamped;
    }

    /// <summary>Whether two records would be written the same (compared member by member, no allocation).</summary>
    public bool SameAs(SaveData? other)
    {
        if (other == null) return false;
        if (freeGiftCount != other.freeGiftCount || totalCoins != other.totalCoins ||
            DR_RewardCollected != other.DR_RewardCollected || TodayRewardCollectd != other.TodayRewardCollectd ||
            FirstTimeOpen != other.FirstTimeOpen || !string.Equals(DR_LastClaimTime, other.DR_LastClaimTime, StringComparison.Ordinal))
            return false;
        var a = gameMode_Data;
        var b = other.gameMode_Data;
        if (a == null || b == null) return a == b;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (x == null || y == null)
            {
                if (x != y) return false;
                continue;
            }
            if (x.isUnlocked != y.isUnlocked || x.levelsUnlocked != y.levelsUnlocked || x.videosWatched != y.videosWatched ||
                !string.Equals(x.name, y.name, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>The record of a fresh install: six departments, ENT open, one level open in each.</summary>
    public static SaveData CreateDefault()
    {
        var data = new SaveData();
        for (int i = 0; i < DepartmentCount; i++) data.gameMode_Data.Add(DefaultDepartment(i));
        return data;
    }

    /// <summary>The fresh-install entry of department <paramref name="index"/>.</summary>
    public static GameModeData DefaultDepartment(int index) => new()
    {
        name = ((GameModes)index).ToString(),
        isUnlocked = index == (int)GameModes.ENT,
        levelsUnlocked = 1,
        videosWatched = 0,
    };

    /// <summary>A deep copy.</summary>
    public SaveData Clone()
    {
        var copy = new SaveData
        {
            freeGiftCount = freeGiftCount,
            totalCoins = totalCoins,
            DR_RewardCollected = DR_RewardCollected,
            TodayRewardCollectd = TodayRewardCollectd,
            DR_LastClaimTime = DR_LastClaimTime,
            FirstTimeOpen = FirstTimeOpen,
        };
        if (gameMode_Data != null)
            for (int i = 0; i < gameMode_Data.Count; i++)
                copy.gameMode_Data.Add(gameMode_Data[i]?.Clone() ?? DefaultDepartment(i));
        return copy;
    }
}
