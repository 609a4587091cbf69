/*
 * Gathers the hint material's values once into an immutable value, which HintShaderReference then
 * uses to match and shade each pixel without reading the material again.
 */
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Canvas;

/// <summary>The hint material's inputs, as the hint shader reads them.</summary>
public readonly record struct HintShaderParams(float MinR, float MaxR, float MinG, float MaxG, bool FilterOn, Color MainColor, Color MaskColor)
{
    /// <summary>
    /// Arguments are positional, so their order must follow the record's parameters; two swapped
    /// floats would still compile. Only an integer value of exactly 1 turns FilterOn on.
    /// </summary>
    public static HintShaderParams FromMaterial(Material material) => new(
        material.GetFloat(HintShaderReference.MinR),
        material.GetFloat(HintShaderReference.MaxR),
        material.GetFloat(HintShaderReference.MinG),
        material.GetFloat(HintShaderReference.MaxG),
        material.GetInt(HintShaderReference.FilterOn) == 1,
        material.GetColor(HintShaderReference.MainColor),
        material.GetColor(HintShaderReference.MaskColor));
}
