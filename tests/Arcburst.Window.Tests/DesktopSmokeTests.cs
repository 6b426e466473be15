/*
 * Starts the real desktop game for 20 frames and judges its start scene by exit code, log output
 * and screenshot. The colour checks are deliberately loose: they ask whether sky, ground and title
 * can be seen, not for exact pixels.
 */
namespace Arcburst.Window.Tests;

[Collection("Window")]
public sealed class DesktopSmokeTests
{
    private static string DesktopAssembly() => DesktopProcess.Assembly;

    private static (int exit, string output) Run(params string[] args) => DesktopProcess.Run(args);

    [WindowFact]
    public void The_start_scene_draws_its_diorama_and_title_in_a_real_window()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"arcburst-start-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"arcburst-data-{Guid.NewGuid():N}");
        try
        {
            // The exit code is checked before the picture, so a failed start shows the game's
            // output rather than a missing file.
            var (exit, output) = Run("--frames", "20", "--screenshot", shot, "--data-dir", data);
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            Assert.Contains("scene loaded: SC Start", output);

            var png = PngImage.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 20, $"the picture looks blank: {png.DistinctColours()} colours");

            // sky above, green ground in the middle, white title letters near the top
            var sky = png.At(png.Width / 2, 4);
            // Four rows below the top edge, where only sky is expected.
            Assert.True(sky.b > sky.r && sky.b > 150, $"sky pixel {sky}");
            int greenish = 0, white = 0;
            for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (g > r + 30 && g > b + 30) greenish++;
                if (y < png.Height / 6 && r > 235 && g > 235 && b > 235) white++;
            }
            // At 540 x 960 this asks for more than 25,920 pixels, a twentieth of the picture.
            Assert.True(greenish > png.Width * png.Height / 20, $"no ground to be seen ({greenish} green pixels)");
            Assert.True(white > 500, $"no title to be seen ({white} white pixels in the top sixth)");
        }
        finally
        {
            // Either may be missing if the game failed early, and clean-up must not hide that
            // failure.
            if (File.Exists(shot)) File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
