using Brawlfield.Content.Worlds;
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>Applies a world's screen grading to a camera's post-processing and starts the world's music.</summary>
public static class WorldGrading
{
    /// <summary>
    /// Grades <paramref name="grading"/> and plays the world's music on <paramref name="audio"/>; a
    /// name outside the table changes nothing and starts no music (false).
    /// </summary>
    public static bool SetColor(string world, PostProcessing? grading, AudioManager? audio)
    {
        var g = WorldGrades.Find(world);
        if (g == null) return false;
        if (grading != null)
        {
            grading.Bloom = g.Bloom;
            if (g.Bloom)
            {
                grading.BloomAmount = g.BloomAmount; grading.BloomDiffuse = g.BloomDiffuse;
                grading.BloomThreshold = g.BloomThreshold; grading.BloomSoftness = g.BloomSoftness;
            }
            grading.Lut = true;
            grading.LutBlend = g.LutBlend;
            grading.LutTexture = WorldGrades.Lut(g.Lut);
            grading.Contrast = g.Contrast; grading.Brightness = g.Brightness; grading.Saturation = g.Saturation;
            grading.Exposure = g.Exposure; grading.Gamma = g.Gamma;
        }
        audio?.PlayBGM(g.Music);
        return true;
    }

    /// <summary>The same for the main camera's post-processing and the game's audio manager.</summary>
    public static bool Show(string world) => SetColor(world, Camera.Main?.GetComponent<PostProcessing>(), AudioManager.instance);
}
