namespace Arcburst.Platform.Content;

/// <summary>
/// How far content may go before it would hang the game, exhaust its memory or break its arithmetic:
/// the reader's limits on a file, and the ranges the project and the component checks hold numbers to.
/// Everything the shipped content uses lies well inside.
/// </summary>
public static class ContentLimits
{
    // ---------------------------------------------------------------- reading a file

    /// <summary>Content files are hand-written text read whole; a bigger one is a mistake (the biggest shipped is under 100 KiB).</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>Lists and mappings inside one another: the reader recurses once per level (the shipped files nest under 20).</summary>
    public const int MaxDepth = 64;
    /// <summary>Values of one file, every alias counted as a copy of what it names, so an alias bomb stops here (the biggest shipped file has about 5,500).</summary>
    public const int MaxNodes = 100_000;
    /// <summary>Templates and assets read from inside one another; each level is a nested read.</summary>
    public const int MaxFileNesting = 32;
    /// <summary>Objects of one scene or template once its templates are placed: templates of templates multiply.</summary>
    public const int MaxObjects = 20_000;
    /// <summary>The largest font, sound and texture files read (the biggest shipped are under 1 MiB).</summary>
    public const long MaxFontBytes = 32L * 1024 * 1024, MaxSoundBytes = 64L * 1024 * 1024, MaxTextureBytes = 32L * 1024 * 1024;

    // ---------------------------------------------------------------- the project

    public static readonly ContentRange SimulationStep = new(1.0 / 1000, GameTimeMax,
        "a shorter step runs more frames than a machine keeps up with; the engine cuts a longer frame short");
    public static readonly ContentRange FixedTimeStep = new(1.0 / 1000, GameTimeMax,
        "physics runs at most 8 steps a frame, so a shorter step slows the world; a longer one tunnels");
    public static readonly ContentRange MaxFramesPerDraw = new(1, 16,
        "a window that falls behind runs this many frames before it draws again");
    public static readonly ContentRange Gravity = new(0, 1000,
        "the length of the gravity vector; more flings bodies through each other in one step");
    public static readonly ContentRange ReferenceSide = new(16, 16384,
        "the canvas is laid out in these pixels and scaled to the window");
    public static readonly ContentRange MatchWidthOrHeight = new(0, 1,
        "0 follows the width, 1 the height, between them a mix");

    // ---------------------------------------------------------------- the world

    public static readonly ContentRange Coordinate = new(-100_000, 100_000,
        "a float keeps about a centimetre there; further out physics and drawing fall apart");
    public static readonly ContentRange Scale = new(-10_000, 10_000,
        "scales multiply down the tree and into the colliders");
    public static readonly ContentRange ColliderSize = new(0.001, 10_000,
        "a collider needs a volume, and the physics broadphase breaks on huge ones");

    // ---------------------------------------------------------------- counts that cost work every frame

    public static readonly ContentRange Rays = new(1, 4096,
        "one ray or arc segment per step, every frame");
    public static readonly ContentRange RayRows = new(0, 16,
        "each row casts the whole fan again, every frame");
    public static readonly ContentRange LinePoints = new(0, 4096,
        "every point of a line is rebuilt and drawn each frame");
    public static readonly ContentRange Dots = new(0, 1000,
        "each dot is an object of its own");
    public static readonly ContentRange Particles = new(0, 10_000,
        "the particle buffer is made whole when the emitter starts");
    public static readonly ContentRange ParticleRate = new(0, 100_000,
        "particles per second");
    public static readonly ContentRange CurveKeys = new(0, 256,
        "a curve is read by walking its keys, for every particle every frame");
    public static readonly ContentRange Share = new(0, 1,
        "a share of all cases, from none to all");
    public static readonly ContentRange Bombs = new(0, 99,
        "the bomb row shows one icon per bomb");

    private const double GameTimeMax = Core.GameTime.MaxFrameTime;
}
