using System.Numerics;
using Arcburst.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Arcburst.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Stretches the 3D picture over the window through the post-processing shader.</summary>
    private void Blit(PostProcessSettings look)
    {
        float vignette = look.vignette, saturation = look.saturation, contrast = look.contrast, exposure = look.exposure;
        var vignetteColor = Rgb(look.vignetteColor);
        var filter = Rgb(look.colorFilter);
        Raylib.SetShaderValue(post, locVignette, &vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(post, locVignetteColor, &vignetteColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(post, locSaturation, &saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(post, locContrast, &contrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(post, locExposure, &exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(post, locColorFilter, &filter, ShaderUniformDataType.Vec3);

        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginShaderMode(post);
        // render textures are stored bottom-up, hence the negative source height
        var source = new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height);
        var target = new Rectangle(0, 0, windowWidth, windowHeight);
        Raylib.DrawTexturePro(scene.Texture, source, target, Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
    }
}
