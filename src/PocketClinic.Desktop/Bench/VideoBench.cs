using System.Globalization;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Desktop.Bench;

/// <summary>
/// <c>bench video</c>: the shipped game headless, on the main menu, with a stand-in AdMob video playing
/// over it; the median microseconds a frame and the bytes allocated a frame while the video screen is open
/// (after it has been shown for a moment).
/// </summary>
public static class VideoBench
{
    public const int Frames = 600;
    public const int Warmup = 120;

    public static int Run(string contentRoot, TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("pocketclinic-bench-video-").FullName;
        try
        {
            var host = new HeadlessHost(contentRoot, ContentMode.Strict, data, typeof(AdsController).Assembly);
            // longer than the measurement, so the video is still playing at its end
            AdsSettings.Configure(host.Runtime, AdsMode.admob, videoSeconds: 60f, loadSeconds: 0f);
            host.LoadScene(0);
            if (!host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10))
            {
                output.WriteLine("bench video: the menu scene never came");
                return 1;
            }
            var ads = AdsController.instance;
            if (ads == null)
            {
                output.WriteLine("bench video: no ad facade in the first scene");
                return 1;
            }
            if (!host.StepUntil(() => ads.IsAdmobrewardLoaded(), 5))
            {
                output.WriteLine("bench video: AdMob never loaded a video");
                return 1;
            }
            int paid = 0;
            ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, () => paid++);
            var screen = AdNetworkSim.For(host.Runtime).OpenScreen;
            if (screen == null)
            {
                output.WriteLine("bench video: the video screen did not open");
                return 1;
            }
            var sample = FrameSampler.Measure(host.Runtime, Frames, Warmup, host.FrameSeconds);
            if (!screen.IsOpen)
            {
                output.WriteLine("bench video: the video screen closed during the measurement");
                return 1;
            }
            var ci = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(ci, "us_per_frame={0:0.0}", sample.medianMicroseconds));
            output.WriteLine(string.Format(ci, "alloc_bytes_per_frame={0}", sample.allocatedBytesPerFrame));
            return 0;
        }
        catch (ContentException ex)
        {
            output.WriteLine($"bench video: {ex.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
