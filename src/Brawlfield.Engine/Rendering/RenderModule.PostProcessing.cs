/*
 * Turns the scene drawn off screen into the window's picture. DrawFrame calls EnsureSceneTargets
 * before the cameras draw into _sceneRt; once that target is closed, it runs Composite if
 * post-processing is in use, otherwise CompositeFiltered. Composite reads _sceneRt twice: first to
 * fill the bloom pair _bloomA and _bloomB, then for the final grading draw.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Brawlfield.Engine;

// Post-processing of the main camera: bloom at quarter size, then the grading shader.
public sealed partial class RenderModule
{
    private static void Set(Shader sh, string name, Vector2 v) => RL.SetShaderValue(sh, RL.GetShaderLocation(sh, name), v, ShaderUniformDataType.Vec2);

    /// <summary>
    /// The negative height flips the picture: OpenGL stores render textures bottom row first, so a
    /// plain copy would come out upside down.
    /// </summary>
    private static Rectangle Src(RenderTexture2D rt) => new(0, 0, rt.Texture.Width, -rt.Texture.Height);

    /// <summary>The off-screen scene onto the window through the edge filter alone.</summary>
    private void CompositeFiltered(int fbW, int fbH)
    {
        Set(_edge, "texel", new Vector2(1f / fbW, 1f / fbH));
        RL.BeginShaderMode(_edge);
        RL.DrawTexturePro(_sceneRt.Texture, Src(_sceneRt), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0, RColor.White);
        RL.EndShaderMode();
        DrawCalls++;
    }

    private void Composite(PostProcessing pp, int fbW, int fbH)
    {
        bool bloom = pp.Bloom && pp.BloomAmount > 0;
        if (bloom)
        {
            int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
            RL.BeginTextureMode(_bloomA);
            RL.ClearBackground(RColor.Black);
            Set(_bright, "threshold", pp.BloomThreshold); Set(_bright, "softness", pp.BloomSoftness);
            RL.BeginShaderMode(_bright);
            RL.DrawTexturePro(_sceneRt.Texture, Src(_sceneRt), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0, RColor.White);
            RL.EndShaderMode();
            RL.EndTextureMode();
            // Scales the blur step from 1 to 3.5 bloom texels; a BloomDiffuse of 0.5 gives 2.25.
            float spread = 1f + Math.Clamp(pp.BloomDiffuse, 0f, 1f) * 2.5f;
            int dirLoc = RL.GetShaderLocation(_blur, "dir");
            // Each pass blurs A sideways into B, then B vertically back into A, because a target
            // cannot be read while it is drawn to. The result therefore always ends in _bloomA,
            // which the grading shader samples.
            for (int pass = 0; pass < 2; pass++)
            {
                RL.SetShaderValue(_blur, dirLoc, new Vector2(spread / bw, 0), ShaderUniformDataType.Vec2);
                RL.BeginTextureMode(_bloomB); RL.BeginShaderMode(_blur);
                RL.DrawTextureRec(_bloomA.Texture, Src(_bloomA), Vector2.Zero, RColor.White);
                RL.EndShaderMode(); RL.EndTextureMode();
                RL.SetShaderValue(_blur, dirLoc, new Vector2(0, spread / bh), ShaderUniformDataType.Vec2);
                RL.BeginTextureMode(_bloomA); RL.BeginShaderMode(_blur);
                RL.DrawTextureRec(_bloomB.Texture, Src(_bloomB), Vector2.Zero, RColor.White);
                RL.EndShaderMode(); RL.EndTextureMode();
            }
            // One bright-pass draw plus two passes of two blur draws.
            DrawCalls += 5;
        }

        bool lut = pp.Lut && pp.LutTexture != null && pp.LutBlend > 0;
        // White only fills the sampler when there is no table; lutBlend is then set to 0.
        var lutTex = lut ? GpuResources.Get(pp.LutTexture!) : GpuResources.White;
        Set(_grade, "bloomAmount", bloom ? pp.BloomAmount : 0f);
        Set(_grade, "lutBlend", lut ? Math.Clamp(pp.LutBlend, 0f, 1f) : 0f);
        Set(_grade, "exposure", pp.Exposure); Set(_grade, "contrast", pp.Contrast); Set(_grade, "brightness", pp.Brightness);
        Set(_grade, "saturation", pp.Saturation); Set(_grade, "gamma", pp.Gamma);
        Set(_grade, "texel", new Vector2(1f / fbW, 1f / fbH));
        RL.ClearBackground(RColor.Black);
        RL.BeginShaderMode(_grade);
        // Extra textures must be bound after BeginShaderMode, since raylib forgets them whenever
        // it flushes its batch, and switching shaders flushes.
        RL.SetShaderValueTexture(_grade, RL.GetShaderLocation(_grade, "bloomTex"), bloom ? _bloomA.Texture : GpuResources.White);
        RL.SetShaderValueTexture(_grade, RL.GetShaderLocation(_grade, "lutTex"), lutTex);
        RL.DrawTexturePro(_sceneRt.Texture, Src(_sceneRt), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0, RColor.White);
        RL.EndShaderMode();
        DrawCalls++;
    }

    private void EnsureSceneTargets(int w, int h)
    {
        if (_sceneRt.Id != 0 && _sceneRt.Texture.Width == w && _sceneRt.Texture.Height == h) return;
        // The three targets are created and freed together, so the scene target's id answers for
        // all of them.
        if (_sceneRt.Id != 0) { RL.UnloadRenderTexture(_sceneRt); RL.UnloadRenderTexture(_bloomA); RL.UnloadRenderTexture(_bloomB); }
        _sceneRt = RL.LoadRenderTexture(w, h);
        // A 1920x1080 scene gets 480x270 bloom targets; the lower bound of 1 keeps a side under 4
        // pixels from becoming 0.
        _bloomA = RL.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        _bloomB = RL.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        RL.SetTextureFilter(_sceneRt.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(_bloomA.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(_bloomB.Texture, TextureFilter.Bilinear);
    }
}
