using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>A department's prices and level count (content/design/modes_*.yaml).</summary>
public class Modes_Data : DataAsset
{
    /// <summary>Run-time copy of the save record's flag.</summary>
    public bool isUnlocked;
    /// <summary>Kept for the designers; progress comes from the save record.</summary>
    public int levelsUnlocked;
    public int totalLevels;
    /// <summary>Run-time copy of the save record's count.</summary>
    public int videosWatched;
    public int price_Coins;
    public int price_Videos;
}
