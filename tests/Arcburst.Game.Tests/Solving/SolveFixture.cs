using System.Globalization;

namespace Arcburst.Game.Tests.Solving;

/// <summary>
/// A copy of the shipped content with small levels of its own: ground, the launcher, the canvas and the level
/// object as in the shipped levels, the enemies and walls a case asks for, and a catalogue listing them.
/// </summary>
internal sealed class SolveFixture : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly List<string> entries = new();

    public string Root { get; }

    public SolveFixture()
    {
        Root = Path.Combine(temp.Path, "content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), Root);
    }

    public string Scripts => temp.File("scripts");
    public string Data => temp.File("data");

    /// <summary>Where the untouched tap's blast reaches on these levels: it lands at z 2.56 (yaw 0, the start speed), and an
    /// enemy standing on the very point is missed, the rays starting inside its collider.</summary>
    public const float TapReachZ = 4f;

    /// <summary>
    /// A level <paramref name="scene"/> with enemies at the given points (x, z), <paramref name="bombs"/> bombs,
    /// optional props (YAML list items) and catalogue fields (e.g. "par: 2").
    /// </summary>
    public SolveFixture Level(string scene, int bombs, (float X, float Z)[] enemies, string props = "", string rules = "", float enemyHeight = 0)
    {
        string list = string.Concat(enemies.Select((e, i) => string.Create(CultureInfo.InvariantCulture,
            $"      - {{ template: Enemy, name: Enemy {i}, position: [{e.X}, {enemyHeight}, {e.Z}], rotation: [0, 180, 0] }}\n")));
        string propsBlock = props.Length == 0 ? "" : "  - name: Props\n    children:\n" + props;
        string yaml = $$"""
            objects:
              - name: Main Camera
                tag: MainCamera
                position: [0, 10.5, -11.5]
                rotation: [40, 0, 0]
                components:
                  - { type: Camera, fieldOfView: 50 }
              - name: Level
                components:
                  - type: GameManager
                    enemyParent: { ref: Enemies, component: Transform }
                    hostageParent: { ref: Hostages, component: Transform }
                    maxNumberOfBombs: {{bombs}}
              - name: Ground
                layer: Ground
                position: [0, 0, 1.5]
                scale: [1.2, 1, 2]
                components:
                  - { type: MeshRenderer, mesh: Plane }
                  - { type: BoxCollider, center: [0, -0.5, 0], size: [10, 1, 10] }
              - { template: Bomb Launcher, name: Bomb Launcher, position: [0, 1.2, -5] }
              - name: Enemies
                children:
            {{list}}  - name: Hostages
            {{propsBlock}}  - { template: UI Game Canvas, name: Canvas }

            """;
        File.WriteAllText(Path.Combine(Root, "scenes", scene + ".yaml"), yaml);
        entries.Add($"      - {{ name: {scene[3..]}, scene: {scene}{(rules.Length > 0 ? ", " + rules : "")} }}");
        File.WriteAllText(Path.Combine(Root, "data", "GlobalData.yaml"), "type: GlobalData\nstages:\n  - levels:\n" + string.Join('\n', entries) + "\n");
        return this;
    }

    /// <summary>
    /// Splits the levels made so far into stages of the given sizes, in order, and writes <c>winShareFalls</c>
    /// on line 2 of the catalogue when asked.
    /// </summary>
    public SolveFixture InStages(bool winShareFalls, params int[] sizes)
    {
        var text = new System.Text.StringBuilder("type: GlobalData\n");
        if (winShareFalls) text.Append("winShareFalls: true\n");
        text.Append("stages:\n");
        int next = 0;
        for (int s = 0; s < sizes.Length; s++)
        {
            text.Append(CultureInfo.InvariantCulture, $"  - name: Stage {(char)('A' + s)}\n    levels:\n");
            for (int i = 0; i < sizes[s]; i++) text.Append(entries[next++]).Append('\n');
        }
        File.WriteAllText(Path.Combine(Root, "data", "GlobalData.yaml"), text.ToString());
        return this;
    }

    /// <summary>How high <see cref="Vault"/> raises its enemy.</summary>
    public const float VaultFloor = 3f;

    /// <summary>
    /// A sealed stone vault around (x, z): four walls and a roof, and inside a pedestal that raises its enemy to
    /// <see cref="VaultFloor"/>. A blast's rays run at 0.5 m (1.5 m too on a prop) from the aimed point: none reach
    /// the enemy up there, from outside or from the roof.
    /// </summary>
    public static string Vault(float x, float z) => string.Create(CultureInfo.InvariantCulture, $$"""
              - { name: Wall N, layer: Obstacle, position: [{{x}}, 3.25, {{z + 1.2f}}], scale: [2.7, 6.5, 0.3], components: [ { type: BoxCollider } ] }
              - { name: Wall S, layer: Obstacle, position: [{{x}}, 3.25, {{z - 1.2f}}], scale: [2.7, 6.5, 0.3], components: [ { type: BoxCollider } ] }
              - { name: Wall E, layer: Obstacle, position: [{{x + 1.2f}}, 3.25, {{z}}], scale: [0.3, 6.5, 2.7], components: [ { type: BoxCollider } ] }
              - { name: Wall W, layer: Obstacle, position: [{{x - 1.2f}}, 3.25, {{z}}], scale: [0.3, 6.5, 2.7], components: [ { type: BoxCollider } ] }
              - { name: Roof, layer: Obstacle, position: [{{x}}, 6.65, {{z}}], scale: [2.7, 0.3, 2.7], components: [ { type: BoxCollider } ] }
              - { name: Pedestal, layer: Obstacle, position: [{{x}}, 1.5, {{z}}], scale: [2.1, 3, 2.1], components: [ { type: BoxCollider } ] }

        """);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose() => temp.Dispose();
}
