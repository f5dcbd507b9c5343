using System.Globalization;
using System.Text.Json;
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
    /// <summary>The date-time form of DR_LastClaimTime: seven fractional digits and the local offset.</summary>
    public const string DateFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffzzz";
    /// <summary>Real seconds between two saves of a changing record; a focus loss saves at once.</summary>
    public const double MinSaveInterval = 0.5;
    /// <summary>Real seconds before a failed save is tried again.</summary>
    public const double RetryInterval = 5.0;

    /// <summary>The local clock; tests replace it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = static () => DateTimeOffset.Now;

    /// <summary>True for a copy brought along by a later scene; it removes itself and does nothing.</summary>
    public bool IsDuplicate => duplicate;

    bool duplicate;
    SaveData? defaults;
    // the file on disk did not load in full; it is kept aside before the first save replaces it
    bool keepDamagedFile;
    string? lastBadClaimTime;
    // what the file holds as far as this run knows; a record that differs is saved
    SaveData? lastWritten;
    double nextSaveAt;
    bool saveFailing;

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
        if (FileKinds.Of(path) != FileKind.Missing) LoadDataFromJson();
        else SaveDataToJson();
        lastWritten ??= SaveData.Clone();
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

    // Progress reaches the file in the frame it is made (coins paid, a level or a department opened),
    // so a crash loses at most the level being played; a burst of changes is written twice a second.
    protected override void LateUpdate()
    {
        if (duplicate || SaveData == null || SaveData.SameAs(lastWritten)) return;
        if (runtime.Clock.realtimeSinceStartup < nextSaveAt) return;
        SaveDataToJson();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (duplicate || hasFocus) return;
        SaveDataToJson();
    }

    /// <summary>
    /// Merges the save file into the record: every member that can be read is kept, the rest keep
    /// their default values, and every value is brought back into its range. A file that did not load
    /// in full is kept aside at the next save.
    /// </summary>
    public void LoadDataFromJson()
    {
        var log = runtime.Log;
        switch (StoredFile.TryReadText(path, out var text, out var problem))
        {
            case StoredRead.Missing:
                return;
            case StoredRead.Unreadable:
                log.Error($"{FileName}: could not be read ({problem}); playing on with the default record");
                keepDamagedFile = true;
                return;
            case StoredRead.Damaged:
                log.Error($"{FileName}: {problem}; playing on with the default record, the file is kept aside at the next save");
                keepDamagedFile = true;
                return;
        }

        var problems = new List<string>();
        var notes = new List<string>();
        try
        {
            using var doc = JsonRecord.ParseObject(text);
            var root = doc.RootElement;
            JsonRecord.MergePartly(root, SaveData, problems, "", static name => name == nameof(SaveData.gameMode_Data));
            if (root.TryGetProperty(nameof(SaveData.gameMode_Data), out var list) && list.ValueKind != JsonValueKind.Null)
                ReadDepartments(list, problems, notes);
        }
        catch (JsonRecordException ex)
        {
            log.Error($"{FileName}: {ex.Message}; playing on with the default record, the file is kept aside at the next save");
            keepDamagedFile = true;
            return;
        }

        FillDepartments(SaveData, defaults);
        SaveData.ClampToMeaning(notes);
        if (problems.Count > 0)
        {
            keepDamagedFile = true;
            log.Error($"{FileName}: {Summary(problems)} could not be read and keep their default values; " +
                      "everything else is loaded, and the file is kept aside at the next save");
        }
        if (notes.Count > 0) log.Info($"{FileName}: {Summary(notes)}");
        lastWritten = SaveData.Clone();
    }

    static string Summary(List<string> items)
    {
        const int shown = 4;
        var text = string.Join("; ", items.Count > shown ? items.GetRange(0, shown) : items);
        return items.Count > shown ? $"{text}; and {items.Count - shown} more" : text;
    }

    // One entry per department, matched by name (an entry without a name counts by its place); a
    // member an entry lacks comes from the default record. Unknown and repeated entries are dropped.
    void ReadDepartments(JsonElement list, List<string> problems, List<string> notes)
    {
        const string member = nameof(SaveData.gameMode_Data);
        if (list.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{member}: expected an array, found {list.ValueKind.ToString().ToLowerInvariant()}");
            return;
        }
        var found = new GameModeData?[SaveData.DepartmentCount];
        int at = -1, dropped = 0, read = 0;
        foreach (var item in list.EnumerateArray())
        {
            at++;
            if (item.ValueKind == JsonValueKind.Null) continue;
            if (item.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{member}[{at}]: expected an object");
                continue;
            }
            int index;
            if (item.TryGetProperty(nameof(GameModeData.name), out var name) && name.ValueKind == JsonValueKind.String &&
                !string.IsNullOrEmpty(name.GetString()))
                index = DepartmentIndex(name.GetString()!);
            else index = at < SaveData.DepartmentCount ? at : -1;
            if (index < 0 || found[index] != null)
            {
                dropped++;
                continue;
            }
            var entry = FromDefaults(defaults, index);
            JsonRecord.MergePartly(item, entry, problems, $"{member}[{at}]");
            entry.name = ((GameModes)index).ToString();
            found[index] = entry;
            read++;
        }
        var departments = new List<GameModeData>(SaveData.DepartmentCount);
        for (int i = 0; i < SaveData.DepartmentCount; i++) departments.Add(found[i] ?? FromDefaults(defaults, i));
        SaveData.gameMode_Data = departments;
        if (read < SaveData.DepartmentCount)
            notes.Add($"{member} held {read} of {SaveData.DepartmentCount} departments; the rest come from the default record");
        if (dropped > 0) notes.Add($"{member}: {dropped} unknown or repeated entries dropped");
    }

    static int DepartmentIndex(string name)
    {
        for (int i = 0; i < SaveData.DepartmentCount; i++)
            if (string.Equals(((GameModes)i).ToString(), name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// Writes the record to the save file in one atomic replace. A failure leaves the record as it is,
    /// is logged once until a save works again, and is retried a few seconds later.
    /// </summary>
    public void SaveDataToJson()
    {
        if (string.IsNullOrEmpty(path)) path = runtime.Platform.DataFolder + "/" + FileName;
        double now = runtime.Clock.realtimeSinceStartup;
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
                // the old file did not load in full; keep it for a person to look at rather than overwrite it
                if (FileKinds.Of(path) != FileKind.Missing)
                {
                    var kept = DamagedCopies.KeepAside(path);
                    if (kept != null) runtime.Log.Info($"{FileName}: the damaged file is kept as {kept}");
                    else runtime.Log.Error($"{FileName}: the damaged file could not be kept aside; it is replaced");
                }
                keepDamagedFile = false;
            }
            AtomicFile.WriteAllText(path, text);
            lastWritten = SaveData.Clone();
            nextSaveAt = now + MinSaveInterval;
            if (saveFailing) runtime.Log.Info($"{FileName}: saved again");
            saveFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonRecordException)
        {
            nextSaveAt = now + RetryInterval;
            if (!saveFailing) runtime.Log.Error($"{FileName}: could not be saved to {path} ({ex.Message}); trying again");
            saveFailing = true;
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
        if (list.Count > SaveData.DepartmentCount)
        {
            list.RemoveRange(SaveData.DepartmentCount, list.Count - SaveData.DepartmentCount);
            filled = true;
        }
        return filled;
    }

    static GameModeData FromDefaults(SaveData? from, int i) =>
        from != null && from.gameMode_Data != null && i < from.gameMode_Data.Count && from.gameMode_Data[i] != null
            ? from.gameMode_Data[i].Clone()
            : SaveData.DefaultDepartment(i);
}
