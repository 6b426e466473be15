/*
 * Runs the real desktop game as a separate process on a scene made for the purpose and counts
 * coloured pixels in the screenshot it leaves behind. The constructor writes the content folder
 * and a key script into a temporary folder, `Shoot` starts the game there and returns the picture,
 * and `Dispose` removes everything. The tests differ only in whether the key script is passed. As
 * nothing in the scene has a mesh and the background is black, any green, yellow or grey must come
 * from the collider view.
 */
using System.Diagnostics;

namespace Arcburst.Window.Tests;

/// <summary>The desktop build's F3 collider view, read back from screenshots of a scene of colliders without meshes.</summary>
[Collection("Window")]
public sealed class ColliderOverlayWindowTests : IDisposable
{
    /// <summary>
    /// A new name for each instance, and xUnit creates one per test, so the tests never share
    /// content, saved data or screenshots.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"arcburst-colliders-{Guid.NewGuid():N}");

    public ColliderOverlayWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
        // The scene is new, but the project settings are those shipped beside the test assembly.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "project.yaml"), Path.Combine(root, "content", "project.yaml"));
        // on the world's left (-x) a solid box, on its right a trigger, below the middle a ball asleep on a ledge
        File.WriteAllText(Path.Combine(root, "content", "scenes", "SC Colliders.yaml"), """
            objects:
              - name: Main Camera
                position: [0, 0, -8]
                components:
                  - type: Camera
                    fieldOfView: 60
                    backgroundColor: "#000000"
              - name: Solid
                position: [-1.4, 1.2, 0]
                components:
                  - type: BoxCollider
              - name: Trigger
                position: [1.4, 1.2, 0]
                components:
                  - type: BoxCollider
                    isTrigger: true
              - name: Ledge
                position: [0, -2.6, 0]
                components:
                  - type: BoxCollider
                    size: [1.2, 0.1, 1.2]
              - name: Ball
                position: [0, -2.1, 0]
                components:
                  - type: Rigidbody
                  - type: SphereCollider
                    radius: 0.45
            """);
        // A single press and release early in the run, which switches the view on well before the
        // picture is taken.
        File.WriteAllText(Path.Combine(root, "f3.txt"), "0.1 key F3 down\n0.15 key F3 up\n");
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// The three tests exclude each other by red alone: below 100 for green, 111 to 189 for grey,
    /// above 200 for yellow. No pixel counts twice, and black matches none.
    /// </summary>
    private static bool Green((byte r, byte g, byte b) c) => c.g > 180 && c.r < 100 && c.b < 140;
    private static bool Yellow((byte r, byte g, byte b) c) => c.r > 200 && c.g > 160 && c.b < 80;
    private static bool Grey((byte r, byte g, byte b) c) => c.r is > 110 and < 190 && Math.Abs(c.r - c.g) < 15 && Math.Abs(c.g - c.b) < 15;

    /// <summary>Pixels of a colour in a region given as fractions of the picture.</summary>
    private static int Count(PngImage png, Func<(byte, byte, byte), bool> colour, float x0, float x1, float y0, float y1)
    {
        // The upper bounds are exclusive, so neighbouring regions share no pixel: in a picture 540
        // wide the halves are columns 0 to 269 and 270 to 539.
        int n = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++)
                if (colour(png.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void F3_draws_solid_colliders_green_triggers_yellow_and_sleeping_bodies_grey_where_they_stand()
    {
        var png = Shoot("on.png", "--input", Path.Combine(root, "f3.txt"));

        // the world's x is mirrored for OpenGL and back: -x stays on the left of the picture
        int greenLeft = Count(png, Green, 0f, 0.5f, 0f, 0.5f), greenRight = Count(png, Green, 0.5f, 1f, 0f, 0.5f);
        // Row 0 is the top of the picture. Looking only at the upper half keeps out the ledge,
        // which is a solid collider too and would show up as green on both sides.
        int yellowLeft = Count(png, Yellow, 0f, 0.5f, 0f, 0.5f), yellowRight = Count(png, Yellow, 0.5f, 1f, 0f, 0.5f);
        Assert.True(greenLeft > 200 && greenRight == 0, $"green: {greenLeft} left, {greenRight} right");
        Assert.True(yellowRight > 200 && yellowLeft == 0, $"yellow: {yellowLeft} left, {yellowRight} right");
        // The ball starts touching the ledge: its lowest point is -2.1 - 0.45 = -2.55 and the
        // ledge's top is -2.6 + 0.05 = -2.55. It therefore has most of the 3 s run to come to rest
        // and fall asleep.
        Assert.True(Count(png, Grey, 0.3f, 0.7f, 0.6f, 0.9f) > 100, "the ball resting on the ledge is asleep and drawn grey");
    }

    [WindowFact]
    public void Without_F3_nothing_of_the_colliders_is_drawn()
    {
        var png = Shoot("off.png");

        Assert.Equal(0, Count(png, Green, 0f, 1f, 0f, 1f) + Count(png, Yellow, 0f, 1f, 0f, 1f) + Count(png, Grey, 0f, 1f, 0f, 1f));
    }

    private PngImage Shoot(string file, params string[] extra)
    {
        var shot = Path.Combine(root, file);
        var args = new List<string> { "--content", Path.Combine(root, "content"), "--level", "SC Colliders", "--seconds", "3", "--screenshot", shot, "--data-dir", Path.Combine(root, "data") };
        args.AddRange(extra);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The argument list passes each entry whole, so the space in "SC Colliders" needs no
        // quoting.
        psi.ArgumentList.Add(DesktopAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. Otherwise it could fill a pipe and block, and
        // the wait below would run into its limit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish within two minutes");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
        return PngImage.Read(shot);
    }

    private static string DesktopAssembly() => DesktopProcess.Assembly;
}
