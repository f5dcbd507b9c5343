/*
 * Plays single shipped levels to their end with the autoplayer and reads the live scene, during
 * play and after it. CreateGame builds a host over the shipped content and a temporary data
 * folder, LevelLauncher starts the level, and PlayOut drives the host, calling afterTick as it
 * goes. The callbacks only collect what they see; the assertions follow once play is over, and the
 * data folder is deleted either way.
 */
using System.Runtime.CompilerServices;
using PocketClinic.Autoplay;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// Shipped levels played through: the description card shows the level's own patient and ailment,
/// the complete screen names the patient with a name of its kind, and praise comes with a smile.
/// </summary>
public class LevelCardTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, and the content folder is found two
    /// levels above its directory. The tests therefore need the source tree in place where they
    /// were built.
    /// </summary>
    static string ContentRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    [Theory]
    [InlineData("ENT", 0, "boy", "ailment_ear")]
    [InlineData("ENT", 1, "girl", "ailment_nose")]
    [InlineData("ENT", 2, "man", "ailment_throat")]
    [InlineData("EYE", 0, "girl", "ailment_eye")]
    [InlineData("DENTAL", 0, "girl", "ailment_tooth")]
    public void The_card_shows_the_levels_own_patient_and_ailment_and_the_name_fits(string dept, int level, string kind, string ailment)
    {
        var data = Directory.CreateTempSubdirectory("level-card-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            var praised = new List<(string notice, FaceStatus face)>();
            Assert.True(LevelLauncher.Start(host.Runtime, dept, level, out var problem), problem);
            var player = new LevelAutoplayer(host.Runtime);
            string? lastNotice = null;
            int framesSince = 0;
            HeadlessAutoplay.PlayOut(host, player, afterTick: () =>
            {
                // Looked up afresh on every tick, because the manager, the level or its patient
                // may be missing at that moment; such frames are skipped and not counted.
                var ui = GameManager.Instance?.ui_manager;
                var patient = GameManager.Instance?.current_Level?.characterManager;
                if (ui?.Notice_Txt == null || patient?.Face_Img == null) return;
                var text = ui.Notice_Txt.text;
                // Compares the string objects, not their letters: equal text set from a different
                // object counts as a new notice and restarts the frame count.
                if (!ReferenceEquals(text, lastNotice)) { lastNotice = text; framesSince = 0; }
                // just after a praise notice came up and while it is read, what face does the patient show?
                ++framesSince;
                // Frame 5 leaves the face a moment to change, and frame 150 checks that it holds
                // while the notice is read; a notice replaced sooner is sampled only once. A
                // sprite outside faceSprites gives index -1, which is not the smile and so fails
                // the check below.
                if ((framesSince == 5 || framesSince == 150) && ui.gameObject.GetComponent<PraiseFace>()!.IsPraise(text))
                    praised.Add((text, (FaceStatus)Array.IndexOf(patient.faceSprites, patient.Face_Img.sprite)));
            });
            Assert.True(player.State == AutoplayState.Passed, player.Reason);

            var gm = GameManager.Instance!;
            var gui = gm.ui_manager!;
            var card = gui.description_Canvas!.FindChild("Card/Patient")!;
            Assert.Contains($"patients/{kind}/body", card.GetComponent<Image>()!.sprite!.path);
            Assert.Contains($"patients/{kind}/face_normal", card.FindChild("Face")!.GetComponent<Image>()!.sprite!.path);
            Assert.Contains(ailment, gui.effectImg!.sprite!.path);

            // Single also fails the test if the kind is missing from the name lists or appears
            // twice.
            var names = gui.patientNames!.kinds.Single(k => k.kind == kind).names;
            Assert.Contains(gui.patientName_txt!.text, names);

            // A level that showed no praise passes this loop with nothing to check; the next test
            // is the one that insists on praise.
            foreach (var (notice, face) in praised) Assert.True(face == FaceStatus.smile, $"'{notice}' came with the {face} face");
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void ENT_1_praises_at_least_once_and_the_boy_smiles_then()
    {
        var data = Directory.CreateTempSubdirectory("level-praise-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            Assert.True(LevelLauncher.Start(host.Runtime, "ENT", 0, out var problem), problem);
            var player = new LevelAutoplayer(host.Runtime);
            bool sawPraise = false, smiled = false;
            HeadlessAutoplay.PlayOut(host, player, afterTick: () =>
            {
                var ui = GameManager.Instance?.ui_manager;
                var patient = GameManager.Instance?.current_Level?.characterManager;
                if (ui?.Notice_Txt == null || patient?.Face_Img == null) return;
                // Matches on the start of the text only, so whatever follows "All clean" can
                // change freely.
                if (!ui.Notice_Txt.text.StartsWith("All clean", StringComparison.Ordinal)) return;
                sawPraise = true;
                // One smiling frame while the notice is up is enough, so the face may change a
                // little later than the text.
                if (patient.Face_Img.sprite == patient.faceSprites[(int)FaceStatus.smile]) smiled = true;
            });
            Assert.True(sawPraise, "ENT 1 no longer says 'All clean!'");
            Assert.True(smiled);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
