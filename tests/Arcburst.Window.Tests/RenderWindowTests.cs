/*
 * Checks the renderer by the pixels of its screenshots and by its log. The constructor builds a
 * minimal content folder with only project.yaml; BoxScene writes a scene with one red box into it,
 * and Shoot runs the game on that scene and returns the picture with the output. The Red, Green
 * and Background predicates then classify single pixels. The last test leaves the fixture folder
 * aside and draws a scene of the game's own content.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Arcburst.Window.Tests;

/// <summary>Pixels of the real renderer: tiny fixture scenes run in the desktop build and are read back from its screenshot.</summary>
[Collection("Window")]
public sealed class RenderWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so scenes and screenshots of different tests
    /// never share a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"arcburst-render-{Guid.NewGuid():N}");

    public RenderWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "project.yaml"), Path.Combine(root, "content", "project.yaml"));
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>A camera 5 units in front of a 2-unit red box, on a blue background; extra components go on the box.</summary>
    private void BoxScene(string name, string boxExtras = "")
    {
        // With two dollar signs only double braces are filled in. The extras are inserted at
        // column zero, so callers must bring the six spaces that line them up with the box's other
        // components; an empty string leaves just a blank line.
        File.WriteAllText(Path.Combine(root, "content", "scenes", name + ".yaml"), $$"""
            objects:
              - name: Main Camera
                position: [0, 0, -5]
                components:
                  - type: Camera
                    fieldOfView: 60
                    backgroundColor: "#2040C0"
              - name: Box
                scale: 2
                components:
                  - type: MeshRenderer
                    mesh: Box
                    color: "#FF0000"
            {{boxExtras}}
            """);
    }

    /// <summary>
    /// The scene name also names the screenshot. Extra arguments follow the fixed ones, and a
    /// non-zero exit fails here with the full output, before a missing picture could hide the
    /// cause.
    /// </summary>
    private (PngImage png, string log) Shoot(string scene, params string[] extra)
    {
        var shot = Path.Combine(root, scene + ".png");
        var args = new List<string> { "--content", Path.Combine(root, "content"), "--level", scene, "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(root, "data") };
        args.AddRange(extra);
        var (exit, output) = Run(args);
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        return (PngImage.Read(shot), output);
    }

    /// <summary>
    /// The limit of 100 is far below the material's full red of 255, which leaves room for shading.
    /// Background, by contrast, brackets #2040C0, that is 32, 64, 192. No colour satisfies two of
    /// these three predicates.
    /// </summary>
    private static bool Red((byte r, byte g, byte b) c) => c.r > 100 && c.g < 40 && c.b < 40;
    private static bool Green((byte r, byte g, byte b) c) => c.g > 200 && c.r < 80 && c.b < 80;
    private static bool Background((byte r, byte g, byte b) c) => c.b > 150 && c.r < 60 && c.g < 90;

    [WindowFact]
    public void A_red_box_in_front_of_the_camera_makes_the_centre_pixel_red()
    {
        BoxScene("SC Pixel Box");
        var (png, _) = Shoot("SC Pixel Box");
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(Red(png.At(270, 480)), $"centre {png.At(270, 480)}");
        Assert.True(Background(png.At(5, 5)), $"corner {png.At(5, 5)}");
    }

    [WindowFact]
    public void An_outlined_box_shows_the_outline_colour_around_its_silhouette_and_not_over_it()
    {
        // The closing quotes strip twelve spaces from each line, which leaves the six that
        // BoxScene's component list needs.
        BoxScene("SC Pixel Outline", """
                  - type: Outline
                    width: 24
                    color: "#00FF00"
            """);
        var (png, _) = Shoot("SC Pixel Outline");
        Assert.True(Red(png.At(270, 480)), $"centre {png.At(270, 480)}");
        // walk right from the centre: red, then the rim, then the background
        int x = 270;
        while (x < png.Width - 1 && Red(png.At(x, 480))) x++;
        // Both walks stop at the last column, so a picture that is entirely red or green cannot
        // run past its edge.
        int rim = 0;
        while (x < png.Width - 1 && Green(png.At(x, 480))) { x++; rim++; }
        // The range allows for some spread in the rim's width in pixels, yet rejects a missing or
        // overgrown one.
        Assert.InRange(rim, 6, 20);
        // x is now the first pixel that is not green; two further on skips a blended edge pixel.
        Assert.True(Background(png.At(x + 2, 480)), $"beyond the rim {png.At(x + 2, 480)}");
    }

    [WindowFact]
    public void An_outline_of_width_zero_draws_nothing()
    {
        BoxScene("SC Pixel Thin", """
                  - type: Outline
                    width: 0
                    color: "#00FF00"
            """);
        var (png, _) = Shoot("SC Pixel Thin");
        int green = 0;
        // Every second row and column is sampled, a quarter of the picture: 270 x 480 points.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
                if (Green(png.At(x, y))) green++;
        Assert.Equal(0, green);
    }

    [WindowFact]
    public void At_half_render_scale_the_picture_is_drawn_at_half_size_and_still_fills_the_window()
    {
        BoxScene("SC Pixel Half");
        var (png, log) = Shoot("SC Pixel Half", "--render-scale", "0.5", "--log-level", "debug");
        // Half of 540x960 is 270x480, while the window keeps its size.
        Assert.Contains("3D pass drawn at 270x480 for a 540x960 window", log);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(Red(png.At(270, 480)), $"centre {png.At(270, 480)}");
        // These points lie one pixel inside each corner. A half-size picture that was not
        // stretched could not reach all four.
        foreach (var (x, y) in new[] { (1, 1), (538, 1), (1, 958), (538, 958) })
            Assert.True(Background(png.At(x, y)), $"corner ({x}, {y}) {png.At(x, y)}");
    }

    /// <summary>
    /// Each row holds the window size, the --render-scale to pass or null for none, and the scale
    /// expected under a software driver. With a hardware driver the third value is not used.
    /// </summary>
    public static TheoryData<string, string?, float> Scales => new()
    {
        // a software driver draws a large window with fewer pixels; --render-scale still decides
        { "1080x1920", null, 0.5f },
        { "540x960", null, 1f },
        { "1080x1920", "1", 1f },
        { "1080x1920", "0.25", 0.25f },
    };

    [WindowTheory, MemberData(nameof(Scales))]
    public void A_software_renderer_draws_a_large_window_at_a_lower_scale_unless_one_is_asked_for(string size, string? asked, float softwareScale)
    {
        BoxScene("SC Pixel Scale");
        var extra = new List<string> { "--size", size, "--log-level", "debug" };
        if (asked != null) extra.AddRange(["--render-scale", asked]);
        var (png, log) = Shoot("SC Pixel Scale", [.. extra]);

        // Raylib names the driver in its debug lines; under Xvfb it is a software one
        var driver = Regex.Match(log, @"Renderer:\s*(.+)").Groups[1].Value.Trim();
        // If the log names no driver, the failed match gives an empty string, which contains none
        // of the names, so the run is judged as a hardware one.
        bool software = new[] { "llvmpipe", "softpipe", "swrast", "SwiftShader" }.Any(n => driver.Contains(n, StringComparison.OrdinalIgnoreCase));
        // For "1080x1920" the x is at index 4, which gives 1080 before it and 1920 after it.
        int width = int.Parse(size.AsSpan(0, size.IndexOf('x')), CultureInfo.InvariantCulture);
        int height = int.Parse(size.AsSpan(size.IndexOf('x') + 1), CultureInfo.InvariantCulture);
        // A software driver takes the scale from the table, a hardware one the requested value or
        // 1. So 1080x1920 with no request is drawn at 540x960 under a software driver and at full
        // size otherwise.
        float scale = software ? softwareScale : asked != null ? float.Parse(asked, CultureInfo.InvariantCulture) : 1f;
        if (software)
            Assert.Contains(FormattableString.Invariant($"software renderer '{driver}': drawing at {scale:0.###} of the {width}x{height} window"), log);
        else
            Assert.DoesNotContain("software renderer", log);
        // The notice appears once per run, not once per frame.
        Assert.Equal(software ? 1 : 0, Regex.Count(log, "software renderer '"));
        // The drawn size is rounded per axis: 1080x1920 at 0.25 gives 270x480.
        Assert.Contains(FormattableString.Invariant($"3D pass drawn at {(int)MathF.Round(width * scale)}x{(int)MathF.Round(height * scale)} for a {width}x{height} window"), log);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.True(Red(png.At(width / 2, height / 2)), $"centre {png.At(width / 2, height / 2)}");
        Assert.True(Background(png.At(3, 3)), $"corner {png.At(3, 3)}");
    }

    /// <summary>
    /// Run is called without --content here, so the scene comes from the game's own content instead
    /// of the fixture folder.
    /// </summary>
    [WindowFact]
    public void The_render_test_scene_draws_lit_outlined_and_particle_filled()
    {
        var shot = Path.Combine(root, "render-test.png");
        var (exit, output) = Run(["--level", "SC Render Test", "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(root, "data")]);
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("window run done: 60 frames", output);
        // The first digit must not be zero, so a run that counted its frames but drew none fails.
        Assert.Matches(@"drawn frames: [1-9]\d*, average frame ms: ", output);
        Assert.DoesNotContain("shadows are off", output);
        var png = PngImage.Read(shot);
        // More than 200 colours rules out a blank or flatly filled picture.
        Assert.True(png.DistinctColours() > 200, $"{png.DistinctColours()} colours");
        int outline = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                // The limits frame a strong yellow: high red, green between 181 and 229, little
                // blue.
                if (r > 220 && g > 180 && g < 230 && b < 80) outline++;
            }
        Assert.True(outline > 300, $"{outline} outline-yellow pixels");
    }

    private static (int exit, string output) Run(IEnumerable<string> args) => DesktopProcess.Run(args);

    private static string DesktopAssembly() => DesktopProcess.Assembly;
}
