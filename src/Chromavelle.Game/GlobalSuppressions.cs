using System.Diagnostics.CodeAnalysis;

// Members whose names the naming rules cannot express; each keeps the name its callers and peers use.

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Coloring.GameController.instance",
    Justification = "Singletons are reached as `instance`, like the controllers that hold it in a field.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Home.MainMenuController.instance",
    Justification = "Singletons are reached as `instance`, like the controllers that hold it in a field.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Coloring.GameController.pictureCompleted",
    Justification = "Part of the controller's camelCase picture state beside `gamePlaying` and `replay`; only its setter is private.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Tools.GenDataController.txtFolderInput",
    Justification = "The generator's folder fields keep the names its screen and callers use.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Tools.GenDataController.txtFolderOutput",
    Justification = "The generator's folder fields keep the names its screen and callers use.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Chromavelle.Game.Canvas.UIZoomImage.OFFSET_POSITION_Y",
    Justification = "A layout value named like the game's UPPER_CASE constants it sits with.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Chromavelle.Game.Coloring.Fill.ScanlineAlgorithm.t_shared",
    Justification = "Thread-static fields carry t_, which the rules cannot tell from other static fields.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Chromavelle.Game.Coloring.Fill.ScanlineAlgorithmv2.t_shared",
    Justification = "Thread-static fields carry t_, which the rules cannot tell from other static fields.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Services.Ads.AdManager.instance",
    Justification = "Singletons are reached as `instance`, like the controllers that hold it in a field.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "type", Target = "~T:Chromavelle.Game.Home.VerticalListViewDelegate",
    Justification = "The home controller implements the grid's delegate under this name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Chromavelle.Game.Home.VerticalListViewController.FIXED_SCREEN_WIDTH",
    Justification = "A layout value named like the game's UPPER_CASE constants it sits with; tablets change it.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Services.DeepLinks.QuillamoDeeplinkHandler.instance",
    Justification = "Singletons are reached as `instance`, like the controllers that hold it in a field.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Services.Notifications.NativeServices.instance",
    Justification = "Singletons are reached as `instance`, like the controllers that hold it in a field.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Chromavelle.Game.Services.Notifications.FBSDKController.instance",
    Justification = "Singletons are reached as `instance`, like the controllers that hold it in a field.")]
