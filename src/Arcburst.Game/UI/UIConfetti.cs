using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// A burst of confetti over a page, each time its object is switched on (the success page showing):
/// paper pieces shot up from both bottom corners that tumble, flutter and fall out of view. The pieces
/// are made once, as children, and reused. Runs in real time, so a paused or slowed game does not freeze it.
/// </summary>
public sealed class UIConfetti : Behaviour
{
    public int count = 64;
    public List<Color> colors = new();
    /// <summary>Width and height of a piece, canvas units.</summary>
    public Vector2 pieceSize = new(26, 14);
    /// <summary>Launch speed range, canvas units a second.</summary>
    public Vector2 speed = new(1100, 1900);
    /// <summary>Half-angle of the spread around each corner's direction, degrees.</summary>
    public float spread = 18f;
    /// <summary>Canvas units a second, every second.</summary>
    public float gravity = 1500f;
    public float lifetime = 2.6f;

    [Transient] private UIRect[]? rects;
    [Transient] private Image[]? images;
    [Transient] private Vector2[]? velocity;
    [Transient] private float[]? spin;
    [Transient] private float[]? flutter;
    [Transient] private float age = -1f;

    /// <summary>True while a burst is in the air.</summary>
    public bool IsBursting => age >= 0f;
    /// <summary>The pieces, made on the first burst.</summary>
    public IReadOnlyList<UIRect> Pieces => rects ?? [];

    protected override void OnEnable() => Burst();

    /// <summary>Shoots every piece off again from the corners.</summary>
    public void Burst()
    {
        Build();
        var random = SceneObject.Engine!.EffectsRandom;
        for (int i = 0; i < rects!.Length; i++)
        {
            bool left = i % 2 == 0;
            var r = rects[i];
            r.anchorMin = r.anchorMax = new Vector2(left ? 0f : 1f, 0f);
            r.anchoredPosition = new Vector2(left ? 20f : -20f, 40f);
            r.sizeDelta = pieceSize;
            // up and in from each corner
            float angle = (left ? 62f : 118f) + random.Range(-spread, spread);
            float a = angle * EulerMath.Deg2Rad;
            velocity![i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * random.Range(speed.X, speed.Y);
            spin![i] = random.Range(-540f, 540f);
            flutter![i] = random.Range(0f, MathF.Tau);
            r.Transform.LocalEulerAngles = new Vector3(0, 0, random.Range(0f, 360f));
            images![i].color = colors.Count > 0 ? colors[i / 2 % colors.Count] : Color.White;
            r.SceneObject.SetActive(true);
        }
        age = 0f;
    }

    private void Build()
    {
        int n = Math.Max(0, count);
        if (rects != null && rects.Length == n) return;
        rects = new UIRect[n];
        images = new Image[n];
        velocity = new Vector2[n];
        spin = new float[n];
        flutter = new float[n];
        for (int i = 0; i < n; i++)
        {
            var piece = new SceneObject("Piece") { Layer = SceneObject.Layer };
            piece.SetParent(SceneObject, false);
            rects[i] = piece.AddComponent<UIRect>();
            images[i] = piece.AddComponent<Image>();
            images[i].raycastTarget = false;
        }
    }

    protected override void OnUpdate()
    {
        if (age < 0f || rects == null) return;
        float dt = Time.UnscaledDeltaTime;
        age += dt;
        bool done = age >= lifetime;
        float fade = Math.Clamp((lifetime - age) / 0.5f, 0f, 1f);
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            ref var v = ref velocity![i];
            v.Y -= gravity * dt;
            // paper: air holds it back hard once it falls, and it sways as it goes
            float keep = v.Y < 0f ? MathF.Max(0f, 1f - 2.2f * dt) : MathF.Max(0f, 1f - 0.6f * dt);
            v *= keep;
            float sway = MathF.Sin(age * 7f + flutter![i]) * 90f;
            r.anchoredPosition += new Vector2(v.X + sway, v.Y) * dt;
            var e = r.Transform.LocalEulerAngles;
            r.Transform.LocalEulerAngles = new Vector3(0, 0, e.Z + spin![i] * dt);
            // a piece turning over shows its edge: the width breathes
            r.sizeDelta = new Vector2(pieceSize.X * (0.3f + 0.7f * MathF.Abs(MathF.Cos(age * 9f + flutter[i]))), pieceSize.Y);
            var c = images![i].color;
            images[i].color = new Color(c.r, c.g, c.b, fade);
            if (done) r.SceneObject.SetActive(false);
        }
        if (done) age = -1f;
    }
}
