namespace Chromavelle.Engine.UI;

/// <summary>A component with nested references that must follow it into a template's copy.</summary>
internal interface ICloneRemappable
{
    /// <summary>Called on the copy; <paramref name="map"/> returns an object's copy, or the object itself when it is outside the template.</summary>
    void Remap(Func<object, object> map);
}
