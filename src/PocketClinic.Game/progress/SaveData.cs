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
