using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Canvas;

namespace Chromavelle.Game.Picture;

// The two compositing steps of thumbnails and exports. The result belongs to the caller; the material lets go of
// the textures it was given, so it keeps nothing of a picture alive.
public static partial class Util
{
    /// <summary><paramref name="mainTex"/> restricted to the pixels <paramref name="maskTex"/> marks painted.</summary>
    public static Texture2D MaskRegionWithTexture(Material material, Texture2D mainTex, Texture2D maskTex, int size)
    {
        ArgumentNullException.ThrowIfNull(material);
        try
        {
            return TextureCompositor.MaskRegionWithTexture(material, mainTex, maskTex, size);
        }
        finally
        {
            material.SetTexture(CompositeShaderReference.MainTex, null);
            material.SetTexture(CompositeShaderReference.MaskTex, null);
        }
    }

    /// <summary>
    /// <paramref name="forground"/> over <paramref name="mainTex"/> masked by <paramref name="maskTex"/>, over transparent
    /// black: what <see cref="Combine2Images(Material, Texture2D, Texture2D, int)"/> gives over
    /// <see cref="MaskRegionWithTexture"/>, without the full-size masked picture in between.
    /// </summary>
    public static Texture2D CombineMaskedRegion(Material material, Texture2D mainTex, Texture2D maskTex, Texture2D forground, int size)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetColor(CompositeShaderReference.DefaultBg, new Color(0f, 0f, 0f, 0f));
        material.SetInt(CompositeShaderReference.LerpBg, 0);
        try
        {
            return TextureCompositor.CombineMaskedRegion(material, mainTex, maskTex, forground, size);
        }
        finally
        {
            material.SetTexture(CompositeShaderReference.Tex1, null);
            material.SetTexture(CompositeShaderReference.Tex2, null);
        }
    }

    /// <summary><paramref name="forground"/> over <paramref name="background"/> over transparent black.</summary>
    public static Texture2D Combine2Images(Material material, Texture2D background, Texture2D forground, int size) =>
        Combine2Images(material, background, forground, new Color(0f, 0f, 0f, 0f), lerpBackground: false, size);

    public static Texture2D Combine2Images(Material material, Texture2D background, Texture2D forground, Color defaultColor, bool lerpBackground, int size)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetColor(CompositeShaderReference.DefaultBg, defaultColor);
        material.SetInt(CompositeShaderReference.LerpBg, lerpBackground ? 1 : 0);
        try
        {
            return TextureCompositor.Combine2Images(material, background, forground, size);
        }
        finally
        {
            material.SetTexture(CompositeShaderReference.Tex1, null);
            material.SetTexture(CompositeShaderReference.Tex2, null);
        }
    }
}
