/*
 * Tells uniforms apart by value type, under fixed numbers.
 */
namespace Chromavelle.Desktop.Rendering;

internal enum UniformKind
{
    /// <summary>
    /// Also the value of an unset field.
    /// </summary>
    Sampler = 0,
    Vec4 = 1,
    Vec3 = 2,
    Float = 3,
    Int = 4,
}
