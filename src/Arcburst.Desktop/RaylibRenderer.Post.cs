using System.Numerics;
using Arcburst.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Arcburst.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    // Rec. 709 luma, as the grading has always weighed grey
    private static readonly Vector3 Luma = new(0.2126f, 0.7152f, 0.0722f);

    /// <summary>
    /// Stretches the 3D picture over the window: through the grading shader when the look is not neutral,
    /// as a plain copy otherwise (the post shader costs a pass over every window pixel on software GL).
    /// </summary>
    private void Blit(PostProcessSettings look)
    {
        bool grade = !look.IsNeutral;
        if (grade)
        {
            var matrix = GradeMatrix(look);
            float vignette = look.vignette;
            var vignetteColor = Rgb(look.vignetteColor);
            Raylib.SetShaderValueMatrix(post, locGrade, matrix);
            Raylib.SetShaderValue(post, locVignette, &vignette, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(post, locVignetteColor, &vignetteColor, ShaderUniformDataType.Vec3);
            Raylib.BeginShaderMode(post);
        }
        // the picture replaces what is there: its alpha (below 1 behind glass) must not blend it with black
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // render textures are stored bottom-up, hence the negative source height
        var source = new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height);
        var target = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(scene.Texture, source, target, Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (grade) Raylib.EndShaderMode();
    }

    /// <summary>
    /// Exposure, colour filter, saturation and contrast folded into one affine map of the colour
    /// (rows are the output channels, the last column the offset), so the shader does one multiply.
    /// </summary>
    internal static Matrix4x4 GradeMatrix(in PostProcessSettings look)
    {
        float gain = MathF.Pow(2f, look.exposure);
        var g = new Vector3(look.colorFilter.r, look.colorFilter.g, look.colorFilter.b) * gain;
        float s = look.saturation, k = look.contrast;
        float offset = 0.5f * (1f - k);
        var m = Matrix4x4.Identity;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float keep = row == col ? s : 0f;
                float value = k * (keep + (1f - s) * Component(Luma, col)) * Component(g, col);
                m[row, col] = value;
            }
            m[row, 3] = offset;
        }
        return m;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
