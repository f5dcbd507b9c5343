using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// When the nurse praises the patient ("All clean!", "What a brave boy!", "Well done!") the patient
/// beams: the face turns to its smile as the notice comes up and keeps it while the notice is read.
/// Only praise changes the face; the level's own face changes come at their own times as before,
/// except that one going back to worried waits until the praise has been read.
/// </summary>
public class PraiseFace : Component
{
    public Text? notice;
    /// <summary>How a notice of praise begins, matched without regard to case.</summary>
    public List<string> praiseOpenings = new();

    /// <summary>Game seconds the smile holds from the praise on: as long as the notice stays up.</summary>
    public float holdSeconds = 5f;

    string? seen;
    float smileUntil = -1f;

    protected override void LateUpdate()
    {
        var text = notice?.text;
        // the notice's text is replaced, not edited, when a new notice comes: a reference check is enough
        if (!ReferenceEquals(text, seen))
        {
            seen = text;
            smileUntil = text != null && IsPraise(text) ? Time.time + holdSeconds : -1f;
        }
        if (smileUntil < 0f) return;
        if (Time.time > smileUntil) { smileUntil = -1f; return; }
        // a face change still running from the step before (its return to worried) does not cut the praise short
        var patient = GameManager.Instance?.current_Level?.characterManager;
        if (patient == null || patient.Face_Img == null) return;
        int smile = (int)FaceStatus.smile;
        if (smile < patient.faceSprites.Length && patient.Face_Img.sprite != patient.faceSprites[smile])
            patient.ChangeFaceExpression(FaceStatus.smile);
    }

    public bool IsPraise(string text)
    {
        for (int i = 0; i < praiseOpenings.Count; i++)
        {
            var p = praiseOpenings[i];
            if (!string.IsNullOrEmpty(p) && text.StartsWith(p, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
