/*
 * Passes arguments and console streams to StudioApp, whose result becomes the exit code.
 */
using Chromavelle.Studio;

return await StudioApp.RunAsync(args, Console.Out, Console.Error);
