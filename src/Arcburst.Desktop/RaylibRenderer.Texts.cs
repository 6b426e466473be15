/*
 * Draws the scene's texts flat, after the 3D pass has ended but before the blit, so they land in
 * the same target as the picture and are graded with it.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Arcburst.Desktop;

public sealed partial class RaylibRenderer
{
    /// <summary>Texts standing in the scene, drawn over the 3D picture at their projected place and size.</summary>
    private void DrawWorldTexts()
    {
        if (drawList.Texts.Count == 0) return;
        var font = Raylib.GetFontDefault();
        foreach (var w in drawList.Texts)
        {
            float spacing = w.size / 10f;
            var extent = Raylib.MeasureTextEx(font, w.text, w.size, spacing);
            // Alignment is the share of the width left of the anchor: 0.5 puts an 80-wide text 40
            // left of it; vertically it is centred.
            var at = new Vector2(w.anchor.X - extent.X * w.alignment, w.anchor.Y - extent.Y * 0.5f);
            var colour = ToRaylib(w.color);
            if (w.outline) DrawOutlinedText(font, w.text, at, w.size, spacing, colour);
            else Raylib.DrawTextEx(font, w.text, at, w.size, spacing, colour);
        }
    }

    private static void DrawOutlinedText(Font font, string text, Vector2 at, float size, float spacing, RColor colour)
    {
        var edge = new RColor((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.85f));
        // At least one pixel: size 16 gives 1, size 48 gives 3.
        float o = MathF.Max(1f, MathF.Round(size / 16f));
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0)
                    Raylib.DrawTextEx(font, text, at + new Vector2(dx * o, dy * o), size, spacing, edge);
        // Drawn last, to cover the eight offset copies.
        Raylib.DrawTextEx(font, text, at, size, spacing, colour);
    }
}
