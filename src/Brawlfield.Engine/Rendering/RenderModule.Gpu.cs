/*
 * Holds the shaders, materials and textures that drawing needs and ties them to one window context
 * through a generation number. EnsureGpu has to run before they are used: it returns at once while
 * the generation matches and otherwise builds the set anew. ReleaseGpu frees the set while its
 * context is still current and resets the number, so that the next EnsureGpu builds again.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Brawlfield.Engine;

// GPU upload: shaders, materials and the module's own textures, made once per window context and freed with it.
public sealed partial class RenderModule
{
    /// <summary>
    /// Generation the handles below belong to; -1 means this module holds none.
    /// </summary>
    private int _generation = -1;
    private Shader _litInst, _litPlain, _depthInst, _depthPlain, _sky, _bright, _blur, _grade, _edge;
    private Raylib_cs.Material _matInst, _matPlain, _matDepthInst, _matDepthPlain;
    private LitLocs _locInst, _locPlain;
    /// <summary>
    /// ReleaseGpu looks only at the id of _sceneRt before unloading all three colour targets, so
    /// the bloom pair has to be made and dropped together with it.
    /// </summary>
    private RenderTexture2D _shadowRt, _sceneRt, _bloomA, _bloomB;
    /// <summary>
    /// Doubles as the sign that a shadow target exists: 0 means there is nothing to free.
    /// </summary>
    private int _shadowRtSize;
    private Texture2D _particleTex;

    private struct LitLocs
    {
        public int LightDir, LightColor, AmbSky, AmbEquator, AmbGround, ViewPos, Lit, Emission, FogOn, FogColor, FogRange, ShadowOn, LightVP, ShadowStrength, ShadowTexel, ShadowSoft;
    }

    private Shader Load(string? vs, string fs, string what)
    {
        // A null vertex source makes raylib use its default vertex shader, as the sky and screen
        // passes do.
        var sh = RL.LoadShaderFromMemory(vs, fs);
        if (!RL.IsShaderValid(sh)) throw new InvalidOperationException($"The {what} shader did not compile (see the raylib log).");
        return sh;
    }

    private unsafe void EnsureGpu()
    {
        if (_generation == GpuResources.Generation) return;
        _generation = GpuResources.Generation;
        // Handles from an earlier context mean nothing in this one, so they are forgotten, not
        // unloaded; their ids could by now name other objects.
        _shadowRtSize = 0; _sceneRt = default; _bloomA = default; _bloomB = default; _shadowRt = default;
        _chunks.Clear(); _chunksUsed = 0;
        RendererName = GraphicsInfo.RendererName();
        SoftwareRenderer = GraphicsInfo.IsSoftwareRenderer(RendererName);
        if (!_shadowQualityChosen)
        {
            // Defaults follow the renderer only until a quality has been chosen. Shadows that are
            // off stay off, and just the remembered level changes.
            _lastShadowQuality = SoftwareRenderer ? ShadowQuality.Fast : ShadowQuality.Soft;
            if (_shadowQuality != ShadowQuality.Off) _shadowQuality = _lastShadowQuality;
        }
        if (!_antiAliasingChosen) _antiAliasing = SoftwareRenderer ? AntiAliasing.EdgeFilter : AntiAliasing.Multisample;

        _litInst = Load(Shaders.INSTANCED_VS, Shaders.LIT_FS, "instanced lit");
        // For instanced drawing raylib reads the matrix attribute's location from the model matrix
        // slot. A missing attribute gives -1, which the check after the loads turns into an
        // exception.
        _litInst.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_litInst, "instanceTransform");
        _litPlain = Load(Shaders.PLAIN_VS, Shaders.LIT_FS, "lit");
        _depthInst = Load(Shaders.DEPTH_INSTANCED_VS, Shaders.DEPTH_FS, "instanced shadow");
        _depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_depthInst, "instanceTransform");
        _depthPlain = Load(Shaders.DEPTH_PLAIN_VS, Shaders.DEPTH_FS, "shadow");
        _sky = Load(null, Shaders.SKY_FS, "sky");
        _bright = Load(null, Shaders.BRIGHT_FS, "bloom bright-pass");
        _blur = Load(null, Shaders.BLUR_FS, "bloom blur");
        _grade = Load(null, Shaders.GRADE_FS, "colour grading");
        _edge = Load(null, Shaders.EDGE_FILTER_FS, "edge filter");
        if (_litInst.Locs[(int)ShaderLocationIndex.MatrixModel] < 0 || _depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] < 0)
            throw new InvalidOperationException("The instancing shaders lack their per-instance matrix attribute.");

        // The shadow map travels as the material's occlusion map, so raylib binds it to this
        // sampler when it draws a mesh.
        _litInst.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(_litInst, "shadowMap");
        _litPlain.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(_litPlain, "shadowMap");
        _locInst = Locate(_litInst); _locPlain = Locate(_litPlain);

        _matInst = RL.LoadMaterialDefault(); _matInst.Shader = _litInst;
        _matPlain = RL.LoadMaterialDefault(); _matPlain.Shader = _litPlain;
        _matDepthInst = RL.LoadMaterialDefault(); _matDepthInst.Shader = _depthInst;
        _matDepthPlain = RL.LoadMaterialDefault(); _matDepthPlain.Shader = _depthPlain;
        // Fills the slot with a plain texture, so the sampler has something bound before a shadow
        // map takes its place.
        _matInst.Maps[(int)MaterialMapIndex.Occlusion].Texture = GpuResources.White;
        _matPlain.Maps[(int)MaterialMapIndex.Occlusion].Texture = GpuResources.White;

        // A white disc, opaque in the middle and clear at the rim, can be tinted to any particle
        // colour. The image is only the CPU copy and is freed once uploaded.
        var img = RL.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(_particleTex, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Locations differ between programs, so the instanced and the plain shader each need their own
    /// set. A uniform the program lacks gives -1, and setting that location has no effect.
    /// </summary>
    private static LitLocs Locate(Shader s) => new()
    {
        LightDir = RL.GetShaderLocation(s, "lightDir"), LightColor = RL.GetShaderLocation(s, "lightColor"),
        AmbSky = RL.GetShaderLocation(s, "ambSky"), AmbEquator = RL.GetShaderLocation(s, "ambEquator"), AmbGround = RL.GetShaderLocation(s, "ambGround"),
        ViewPos = RL.GetShaderLocation(s, "viewPos"), Lit = RL.GetShaderLocation(s, "lit"), Emission = RL.GetShaderLocation(s, "emission"),
        FogOn = RL.GetShaderLocation(s, "fogOn"), FogColor = RL.GetShaderLocation(s, "fogColor"), FogRange = RL.GetShaderLocation(s, "fogRange"),
        ShadowOn = RL.GetShaderLocation(s, "shadowOn"), LightVP = RL.GetShaderLocation(s, "lightVP"),
        ShadowStrength = RL.GetShaderLocation(s, "shadowStrength"), ShadowTexel = RL.GetShaderLocation(s, "shadowTexel"), ShadowSoft = RL.GetShaderLocation(s, "shadowSoft"),
    };

    /// <summary>Frees the GPU state of this module (the window host calls it before closing the window).</summary>
    internal void ReleaseGpu()
    {
        // When the context has changed or is not ready, the handles cannot be freed through it, so
        // the module only marks itself as empty.
        if (_generation != GpuResources.Generation || !GpuResources.Ready) { _generation = -1; return; }
        if (_sceneRt.Id != 0) { RL.UnloadRenderTexture(_sceneRt); RL.UnloadRenderTexture(_bloomA); RL.UnloadRenderTexture(_bloomB); }
        if (_shadowRtSize != 0) { Rlgl.UnloadFramebuffer(_shadowRt.Id); Rlgl.UnloadTexture(_shadowRt.Depth.Id); }
        ReleaseChunks();
        foreach (var s in new[] { _litInst, _litPlain, _depthInst, _depthPlain, _sky, _bright, _blur, _grade, _edge }) RL.UnloadShader(s);
        RL.UnloadTexture(_particleTex);
        // Clearing these marks keeps a later release from unloading the same targets twice.
        _sceneRt = default; _shadowRtSize = 0; _generation = -1;
    }
}
