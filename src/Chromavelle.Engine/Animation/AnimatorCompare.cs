/*
 * Selects how an animator's integer parameter is tested against a transition's number.
 */
namespace Chromavelle.Engine.Animation;

public enum AnimatorCompare
{
    Equal = 0,
    NotEqual = 1,
    Greater = 2,
    Less = 3,
}
