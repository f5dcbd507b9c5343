using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// When the nurse praises the patient ("All clean!", "What a brave boy!", "Well done!") the patient
/// beams: the face turns to its smile as the notice comes up. Only praise changes the face; the
/// level's own face changes come at their own times as before.
/// </summary>
public class PraiseFace : Component
{
    public Text? notice;
    /// <summary>How a notice of praise begins, matched without regard to case.</summary>
    public List<string> praiseOpenings = new();

    string? seen;

    protected override void LateUpdate()
    {
        var text = notice?.text;
        // the notice's text is replaced, not edited, when a new notice comes: a reference check is enough
        if (ReferenceEquals(text, seen)) return;
        seen = text;
        if (text == null || !IsPraise(text)) return;
        GameManager.Instance?.current_Level?.characterManager?.ChangeFaceExpression(FaceStatus.smile);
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
