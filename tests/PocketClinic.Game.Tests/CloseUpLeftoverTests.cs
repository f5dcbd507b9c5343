using System.Runtime.CompilerServices;
using PocketClinic.Autoplay;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// Every shipped level played through: once a close-up has closed, nothing that came up in the close-up
/// band (sorting orders 4 to 9: the filling on a tooth, drops in an ear) while it was open is left
/// floating on the patient.
/// </summary>
public class CloseUpLeftoverTests
{
    const int BandFirst = 4, BandLast = 9;

    static string ContentRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    public static IEnumerable<object[]> Levels()
    {
        foreach (var dept in new[] { "ENT", "HEART", "ORTHO", "EYE", "DENTAL" })
        {
            var file = Path.Combine(ContentRoot(), "design", $"levels_{dept}.yaml");
            if (!File.Exists(file)) continue;
            int count = File.ReadAllLines(file).Count(l => l.TrimStart().StartsWith("- templates/", StringComparison.Ordinal));
            for (int i = 0; i < count; i++) yield return new object[] { dept, i };
        }
    }

    static bool Shown(SpriteRenderer r) =>
        r.isActiveAndEnabled && r.sprite != null && r.color.a > 0.05f && MathF.Abs(r.transform.lossyScale.X) > 0.1f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nothing_of_a_close_up_outlives_it(string dept, int level)
    {
        var data = Directory.CreateTempSubdirectory("closeup-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            Assert.True(LevelLauncher.Start(host.Runtime, dept, level, out var problem), problem);
            var player = new LevelAutoplayer(host.Runtime);
            var left = new List<string>();
            var sprites = new List<SpriteRenderer>();
            bool wasOpen = false;
            int checkIn = -1;
            // what was drawn in the band before the close-up opened (marks on the face) may stay
            var before = new HashSet<SpriteRenderer>();
            HeadlessAutoplay.PlayOut(host, player, afterTick: () =>
            {
                var root = GameManager.Instance?.current_Level?.gameObject;
                if (root == null || !root.activeInHierarchy || GameManager.Instance!.ui_manager!.isGameCompleted) return;
                sprites.Clear();
                root.GetComponentsInChildren(sprites);
                // a close-up: a big round view at the bottom of the band
                bool open = sprites.Any(r => Shown(r) && r.sortingOrder <= BandFirst + 1 && r.sortingOrder >= BandFirst && r.bounds.width > 3f);
                if (wasOpen && !open) checkIn = 30; // half a second after it closed
                if (!wasOpen && !open && checkIn < 0)
                {
                    before.Clear();
                    foreach (var r in sprites) if (Shown(r)) before.Add(r);
                }
                wasOpen = open;
                if (open || checkIn < 0 || --checkIn > 0) return;
                checkIn = -1;
                foreach (var r in sprites)
                    if (Shown(r) && r.sortingOrder >= BandFirst && r.sortingOrder <= BandLast && !before.Contains(r))
                        left.Add($"{r.gameObject.Path} ({r.sprite!.name}, order {r.sortingOrder})");
            });
            Assert.True(player.State == AutoplayState.Passed, player.Reason);
            Assert.True(left.Count == 0, "left over after a close-up closed: " + string.Join(", ", left.Distinct()));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
