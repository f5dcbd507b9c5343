using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The one long-lived owner of the player's progress: the save record and its file, the choices that
/// travel between the menu and gameplay scenes, and the play-time clock. Lives for the whole run.
/// </summary>
public class General_Manager : Component
{
    static readonly RuntimeSingleton<General_Manager> instances = new();

    /// <summary>The live store of the running game.</summary>
    public static General_Manager? Instance
    {
        get => instances.Value;
        set => instances.Value = value;
    }

    /// <summary>The record; starts as the default record configured in the scene, loading merges over it.</summary>
    public SaveData SaveData = SaveData.CreateDefault();
    public string path = "";
    /// <summary>The JSON text last written.</summary>
    public string potion = "";
    public GameModes selectedMode;
    public int currentLevelNo;
    public int totalLevels;
    public float totalTimeForGift = 600f;
    public bool isTimerStart = true;
    public bool[] playTimeRewardCollected = new bool[4];
    public int mins;
    public int secs;
    public float playTime_fillerVal;
    public float timer;
    public bool ShowDailyRewardOnStart;
    public int isNextPressed;

    /// <summary>Save file name inside the data folder.</summary>
    public const string FileName = "SaveData.json";
    /// <summary>Suffix of the copy a damaged save file is kept as before it is replaced.</summary>
    public const string DamagedSuffix = ".bad";
    /// <summary>The date-time form of DR_LastClaimTime: seven fractional digits and the local offset.</summary>
    public const string DateFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffzzz";

    /// <summary>The local clock; tests replace it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = static () => DateTimeOffset.Now;

    /// <summary>True for a copy brought along by a later scene; it removes itself and does nothing.</summary>
    public bool IsDuplicate => duplicate;

    bool duplicate;
    SaveData? defaults;
    // the file on disk did not load; it is kept aside before the first save replaces it
    bool keepDamagedFile;
    string? lastBadClaimTime;

    protected override void Awake()
    {
        var live = instances.Value;
        if (live != null && live != this)
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        instances.Set(runtime, this);
        DontDestroyOnLoad(gameObject);

        // menu components read the record as soon as they wake, so it is loaded before the first frame
        if (playTimeRewardCollected == null || playTimeRewardCollected.Length < 4)
        {
            var padded = new bool[4];
            if (playTimeRewardCollected != null) Array.Copy(playTimeRewardCollected, padded, playTimeRewardCollected.Length);
            playTimeRewardCollected = padded;
        }
        SaveData ??= SaveData.CreateDefault();
        defaults = SaveData.Clone();
        FillDepartments(defaults, null);
        FillDepartments(SaveData, defaults);

        path = runtime.Platform.DataFolder + "/" + FileName;
        if (File.Exists(path)) LoadDataFromJson();
        else SaveDataToJson();
    }

    protected override void OnDestroy()
    {
        if (!duplicate) instances.ClearIf(this);
    }

    protected override void Update()
    {
        if (duplicate || !isTimerStart) return;
        timer += runtime.Clock.deltaTime;
        if (timer > 1f)
        {
            GetTime();
            timer = 0f;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (duplicate || hasFocus) return;
        SaveDataToJson();
    }

    /// <summary>Merges the save file into the record. A file that does not load leaves the record as it was.</summary>
    public void LoadDataFromJson()
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"{FileName}: could not be read ({ex.Message}); playing on with the default record");
            keepDamagedFile = true;
            return;
        }

        try
        {
            JsonRecord.Merge(text, SaveData);
        }
        catch (JsonRecordException ex)
        {
            runtime.Log.Error($"{FileName}: {ex.Message}; playing on with the default record, the file is kept as {FileName}{DamagedSuffix} at the next save");
            keepDamagedFile = true;
            return;
        }

        int before = SaveData.gameMode_Data?.Count ?? 0;
        if (FillDepartments(SaveData, defaults))
            runtime.Log.Info($"{FileName}: gameMode_Data held {before} of {SaveData.DepartmentCount} departments; the rest come from the default record");
    }

    /// <summary>Writes the record to the save file in one atomic replace. A failure leaves the record as it is.</summary>
    public void SaveDataToJson()
    {
        if (string.IsNullOrEmpty(path)) path = runtime.Platform.DataFolder + "/" + FileName;
        try
        {
            if (!SaveData.FirstTimeOpen)
            {
                SaveData.FirstTimeOpen = true;
                SaveData.DR_LastClaimTime = FormatDate(Now());
            }
            var text = JsonRecord.ToJson(SaveData);
            potion = text;
            if (keepDamagedFile)
            {
                // the old file did not load; keep it for a person to look at rather than overwrite it
                if (File.Exists(path)) File.Move(path, path + DamagedSuffix, overwrite: true);
                keepDamagedFile = false;
            }
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonRecordException)
        {
            runtime.Log.Error($"{FileName}: could not be saved ({ex.Message}); trying again at the next focus loss");
        }
    }

    /// <summary>One tick of the play-time countdown, on real time since the application started.</summary>
    public void GetTime()
    {
        double t = runtime.Clock.realtimeSinceStartup;
        double left = totalTimeForGift - t;
        mins = (int)Math.Floor(left / 60.0);
        // the remainder keeps the sign of the time left
        secs = (int)Math.Floor(left % 60.0);
        playTime_fillerVal = (float)((t + 1.0) / totalTimeForGift);
        if (mins <= 0 && secs <= 0) isTimerStart = false;
    }

    /// <summary>
    /// The moment the next daily reward may be claimed. A stored value that does not parse counts as
    /// due now (logged once per value), so a damaged field never locks the reward away.
    /// </summary>
    public DateTimeOffset GetLastClaimTime()
    {
        var stored = SaveData.DR_LastClaimTime;
        if (TryParseDate(stored, out var when)) return when;
        if (stored != lastBadClaimTime)
        {
            lastBadClaimTime = stored;
            runtime.Log.Info($"{FileName}: DR_LastClaimTime '{stored}' is not a date; the daily reward counts as due now");
        }
        return Now();
    }

    /// <summary>The save file's date-time text, the same on every device language.</summary>
    public static string FormatDate(DateTimeOffset when) => when.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDate(string? text, out DateTimeOffset when) =>
        DateTimeOffset.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out when);

    // Gives a record one entry per department; returns whether it had to add any.
    static bool FillDepartments(SaveData data, SaveData? from)
    {
        data.gameMode_Data ??= new List<GameModeData>();
        var list = data.gameMode_Data;
        bool filled = false;
        for (int i = 0; i < list.Count && i < SaveData.DepartmentCount; i++)
        {
            if (list[i] != null) continue;
            list[i] = FromDefaults(from, i);
            filled = true;
        }
        for (int i = list.Count; i < SaveData.DepartmentCount; i++)
        {
            list.Add(FromDefaults(from, i));
            filled = true;
        }
        return filled;
    }

    static GameModeData FromDefaults(SaveData? from, int i) =>
        from != null && from.gameMode_Data != null && i < from.gameMode_Data.Count && from.gameMode_Data[i] != null
            ? from.gameMode_Data[i].Clone()
            : SaveData.DefaultDepartment(i);
}
