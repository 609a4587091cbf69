using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Picture;

/// <summary>Texts, preference keys and formats shared by both screens.</summary>
public static class GlobalConstant
{
    public const string ErrorColorNotSelected = "Oops.. Please select one color first!";
    public const string ERROR_NETWORK = "Oops... Network error!\nPlease check your internet connection and retry";
    public const string ERROR_LOAD_AD_CONFIG = "Oops... LOAD AD ERROR\nPlease check your internet connection and retry";
    public const string ERROR_LOAD_GAME_DATA = "Oops... LOAD GAME DATA ERROR\nPlease check your internet connection and retry";
    public const string SHARE_IMAGE = "share.png";

    /// <summary>Preference key (int): the picture whose work thumbnail is redrawn at the next home start; -1 or absent for none.</summary>
    public const string REQUEST_DRAW_THUMB = "request_draw_thumb";

    /// <summary>Preference key (int): the data format version of that picture.</summary>
    public const string REQUEST_DRAW_GAME_VERSION = "request_draw_version";
    public const string TIME_FORMAT = LocalDates.TimestampPattern;
    public const string ERROR_BONUS_HAS_CLAIMED = "Oops... This bonus has claimed!!!";
    public const string ERROR_CLAIMED_BONUS_SUCCESS = "Congratulation! You've got new bonus!\r\nPlease check bonus tab...";
}
