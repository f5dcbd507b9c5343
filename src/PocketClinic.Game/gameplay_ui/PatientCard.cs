using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Names that fit one kind of patient (the kit's boy, girl, man, woman, grandpa...).</summary>
[Serializable]
public class PatientKindNames
{
    public string kind = "";
    public List<string> names = new();
}

/// <summary>The name lists of every kind of patient (content/design/patient_names.yaml).</summary>
public class PatientNames : DataAsset
{
    public List<PatientKindNames> kinds = new();

    /// <summary>A name for a patient of <paramref name="kind"/>; null when the kind has no list.</summary>
    public string? Pick(string? kind, Random random)
    {
        if (string.IsNullOrEmpty(kind)) return null;
        for (int i = 0; i < kinds.Count; i++)
        {
            var k = kinds[i];
            if (k != null && string.Equals(k.kind, kind, StringComparison.OrdinalIgnoreCase) && k.names.Count > 0)
                return k.names[random.Next(k.names.Count)];
        }
        return null;
    }

    /// <summary>
    /// The kind of the level's patient: the folder of its face pictures
    /// (<c>sprites/patients/girl/face_normal</c> is a girl).
    /// </summary>
    public static string? KindOf(Level_Manager? level)
    {
        var path = FacePicture(level?.characterManager)?.path;
        if (path == null) return null;
        var dir = Path.GetDirectoryName(path.Replace('\\', '/'));
        return dir == null ? null : Path.GetFileName(dir);
    }

    static Sprite? FacePicture(Character_Manager? c) =>
        c == null ? null : c.faceSprites.Length > 0 && c.faceSprites[0] != null ? c.faceSprites[0] : c.Face_Img?.sprite;
}

/// <summary>
/// The description card's patient: the very patient of the level being started, drawn from its own
/// layers (body, face, eyes), so the card and the room show the same person.
/// </summary>
public class PatientCard : Component
{
    public Image? body;
    public Image? face;
    public Image? eyes;

    Level_Manager? shown;

    protected override void LateUpdate()
    {
        var level = GameManager.Instance?.current_Level;
        if (level == shown) return;
        shown = level;
        Show(level?.characterManager);
    }

    public void Show(Character_Manager? patient)
    {
        if (patient == null) return;
        var bodyPicture = patient.Face_Img?.transform.parent?.gameObject.GetComponent<SpriteRenderer>()?.sprite;
        var facePicture = patient.faceSprites.Length > 0 ? patient.faceSprites[0] : patient.Face_Img?.sprite;
        var eyesPicture = patient.eyesSprites.Length > 0 ? patient.eyesSprites[0] : patient.Eye_Img?.sprite;
        // a patient made some other way keeps the card's own picture
        if (bodyPicture == null || facePicture == null) return;
        Put(body, bodyPicture);
        Put(face, facePicture);
        Put(eyes, eyesPicture);
    }

    static void Put(Image? img, Sprite? sprite)
    {
        if (img == null) return;
        img.sprite = sprite;
        img.enabled = sprite != null;
    }
}
