using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Services;

/// <summary>Marks a settings button and names its thumbnail image.</summary>
public sealed class SettingButtonController : Component
{
    public Image? imgThumb;
}
