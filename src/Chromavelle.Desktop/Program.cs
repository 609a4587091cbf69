// Hands the command-line arguments to Launcher.Run and returns its result.
return Chromavelle.Desktop.Launcher.Run(args);
